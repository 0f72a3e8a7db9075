/*
 * Serves the bridge a complete function table backed by managed static methods, so tests can feed
 * in received messages and read back written ones. The constructor resets the state, maps names to
 * method addresses, builds the table through ZezeVuredoveFunctions.Load and installs it with
 * UseFunctions; Dispose calls ResetLoading. All state is static because an unmanaged function
 * pointer carries no instance, so two instances alive together would share queues and counters,
 * and constructing the second would clear them under the first.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>
/// A device library of the test's own, with the C functions' signatures: a version, a queue of received messages,
/// a status, and a record of what was written. Installed as the bridge's library while alive.
/// </summary>
internal sealed unsafe class FakeDeviceLibrary : IDisposable
{
    /// <summary>
    /// The constructor overwrites this and the next three fields, so a test that wants another
    /// value must set it after construction.
    /// </summary>
    public static int Version = 12;
    public static int InitCode;
    public static int Status;
    public static int OpenAllCalls;
    /// <summary>
    /// Read takes from the front, so messages arrive in the order enqueued. Message builds an
    /// entry: status 0x90 with data 60 and 100 gives 0x00643C9000000000, the origin filling the low
    /// 32 bits.
    /// </summary>
    public static readonly ConcurrentQueue<ulong> Received = new();
    /// <summary>
    /// At is a raw Stopwatch timestamp; divide differences by Stopwatch.Frequency to get seconds.
    /// </summary>
    public static readonly ConcurrentQueue<(int Device, ulong Data, long At)> Written = new();

    public FakeDeviceLibrary(int version = 12)
    {
        Version = version;
        InitCode = 0;
        Status = 0;
        OpenAllCalls = 0;
        Received.Clear();
        Written.Clear();
        // Each cast must repeat the exact parameters and return type of its method, since the
        // address is stored as a plain nint and nothing checks it afterwards.
        var addresses = new Dictionary<string, nint>
        {
            ["SYNOInit"] = (nint)(delegate* unmanaged<int, void>)&Init,
            ["SYNOIVersion"] = (nint)(delegate* unmanaged<int>)&IVersion,
            ["SYNOVersion"] = (nint)(delegate* unmanaged<byte*>)&NoText,
            ["SYNOLastStatus"] = (nint)(delegate* unmanaged<int>)&LastStatus,
            ["SYNOCountInp"] = (nint)(delegate* unmanaged<int>)&Zero,
            ["SYNOCountOut"] = (nint)(delegate* unmanaged<int>)&Zero,
            ["SYNOGetInpName"] = (nint)(delegate* unmanaged<int, byte*>)&NoName,
            ["SYNOGetOutName"] = (nint)(delegate* unmanaged<int, byte*>)&NoName,
            ["SYNOOpenAllInp"] = (nint)(delegate* unmanaged<void>)&OpenAll,
            ["SYNORead"] = (nint)(delegate* unmanaged<ulong>)&Read,
            ["SYNOSizeReadQueue"] = (nint)(delegate* unmanaged<int>)&Size,
            ["SYNOWrite"] = (nint)(delegate* unmanaged<int, ulong, void>)&Write,
            ["SYNODropCount"] = (nint)(delegate* unmanaged<int, int>)&IntToZero,
            ["SYNOGetInpOrigin"] = (nint)(delegate* unmanaged<int, int>)&IntToZero,
        };
        nint nothing = (nint)(delegate* unmanaged<void>)&Nothing;
        nint nothingInt = (nint)(delegate* unmanaged<int, void>)&NothingInt;
        nint nothingPtr = (nint)(delegate* unmanaged<nint, void>)&NothingPtr;
        // The map is tried first, then the switch by signature; any other name gets the
        // parameterless void function, so no lookup returns zero. A newly bound function that
        // takes arguments or returns a value therefore needs its own entry here.
        var table = ZezeVuredoveFunctions.Load("fake", name => addresses.TryGetValue(name, out nint p) ? p : name switch
        {
            "SYNOClearReadQueue" => (nint)(delegate* unmanaged<int>)&Zero,
            "SYNOOpenOut" or "SYNOCloseOut" or "SYNOExcludeSystemMessage" => nothingInt,
            "SYNOSetMidiMsgCB" or "SetDebugCB" or "SYNOOpenVirtualInp" or "SYNOOpenVirtualOut" => nothingPtr,
            "SYNOTestReceive" => (nint)(delegate* unmanaged<byte*, int, int, void>)&TestReceive,
            _ => nothing,
        }, out string? missing);
        // Checked before installing, so a table with a gap never reaches the bridge.
        Assert.Null(missing);
        ZezeVuredove.UseFunctions(table);
    }

    public void Dispose() => ZezeVuredove.ResetLoading();

    [UnmanagedCallersOnly] private static void Init(int code) => InitCode = code;
    [UnmanagedCallersOnly] private static int IVersion() => Version;
    [UnmanagedCallersOnly] private static byte* NoText() => null;
    [UnmanagedCallersOnly] private static int LastStatus() => Status;
    [UnmanagedCallersOnly] private static int Zero() => 0;
    [UnmanagedCallersOnly] private static int IntToZero(int _) => 0;
    [UnmanagedCallersOnly] private static byte* NoName(int _) => null;
    [UnmanagedCallersOnly] private static void OpenAll() => Interlocked.Increment(ref OpenAllCalls);
    /// <summary>
    /// Returns 0 when the queue is empty, the same value a message of all zero bits would give;
    /// Size tells the two apart.
    /// </summary>
    [UnmanagedCallersOnly] private static ulong Read() => Received.TryDequeue(out ulong m) ? m : 0;
    [UnmanagedCallersOnly] private static int Size() => Received.Count;
    [UnmanagedCallersOnly] private static void Write(int device, ulong data) => Written.Enqueue((device, data, System.Diagnostics.Stopwatch.GetTimestamp()));
    [UnmanagedCallersOnly] private static void Nothing() { }
    [UnmanagedCallersOnly] private static void NothingInt(int _) { }
    [UnmanagedCallersOnly] private static void NothingPtr(nint _) { }
    [UnmanagedCallersOnly] private static void TestReceive(byte* bytes, int size, int origin) { }

    /// <summary>A received message: origin, status, two data bytes.</summary>
    public static ulong Message(int status, int d1, int d2, uint origin = 0) =>
        origin | (ulong)status << 32 | (ulong)d1 << 40 | (ulong)d2 << 48;
}
