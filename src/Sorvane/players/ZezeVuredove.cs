using System.Runtime.InteropServices;
using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Players;

/// <summary>
/// The bridge to the native MIDI device library: initialisation, the input and output device lists, reading what
/// the inputs received (polling its queue or through its callback) and sending events to an output, at once or
/// after their delay.
/// </summary>
/// <remarks>
/// Every member may be called from any thread. <see cref="OnActionInputMidi"/> is raised on the library's input
/// threads. Delayed sends are written by one sender thread, in the order they fall due. Without the library every
/// call answers the neutral value (0, none, false) and <see cref="SYNO_LastStatus"/> says <see cref="PluginError.NODRIVER"/>.
/// </remarks>
public static unsafe partial class ZezeVuredove
{
    /// <summary>The code the library expects at initialisation.</summary>
    public const int InitCode = 0x5A560C01;

    /// <summary>Environment variable naming the device library (a file, or the folder that holds it).</summary>
    public const string LibraryPathVariable = ZezeVuredoveFunctions.PathVariable;

    /// <summary>The lowest library version this bridge works with.</summary>
    public const int MinimumVersion = 12;

    /// <summary>The output index of the library's virtual output port (see <see cref="SYNO_OpenVirtualOut"/>).</summary>
    public const int VirtualOutput = 0x7FFFFFFF;

    /// <summary>The <see cref="SYNOEvent.Source"/> of messages received on the virtual input port.</summary>
    public const uint VirtualOrigin = 0x7FFFFFFF;

    private static readonly Lock LoadLock = new();
    private static ZezeVuredoveFunctions? _functions;
    private static bool _loadTried;
    private static string? _loadProblem;

    /// <summary>Raised for every message the library delivers through its callback, on the library's thread.</summary>
    /// <remarks>Subscribing and unsubscribing are atomic (a compare-and-exchange on the handler list), from any thread.</remarks>
    public static event Action<SYNOEvent>? OnActionInputMidi;

    /// <summary>Raised with the packed form of every message the callback delivers, before <see cref="OnActionInputMidi"/>; allocates nothing.</summary>
    internal static event Action<ulong>? OnActionInputMidiData;

    /// <summary>Address of the page that tells how to set the device library up (a setting).</summary>
    public static string SetupPageAddress { get; set; } =
        Environment.GetEnvironmentVariable("SORVANE_MIDI_SETUP_URL") ?? "README.md#midi-devices";

    /// <summary>Address of the page to get the most recent device library from (a setting).</summary>
    public static string DownloadPageAddress { get; set; } =
        Environment.GetEnvironmentVariable("SORVANE_MIDI_DOWNLOAD_URL") ?? "README.md#midi-devices";

    /// <summary>The text shown when the device library is missing.</summary>
    public static string msgPluginsNotFound => "ZezeVuredove Plugin not found, please see here to setup " + SetupPageAddress;

    /// <summary>Why the library did not load, or null when it did (or was not tried yet).</summary>
    public static string? LoadProblem
    {
        get { lock (LoadLock) return _loadProblem; }
    }

    /// <summary>Whether the native library is loaded (it is looked for on first use).</summary>
    public static bool LibraryLoaded => Functions is not null;

    /// <summary>The library's last status.</summary>
    public static PluginError SYNO_LastStatus => Functions is { } f ? (PluginError)f.SYNOLastStatus() : PluginError.NODRIVER;

    /// <summary>A status's member name, as messages show it (21 is MOREDATA).</summary>
    public static string StatusName(PluginError status) => status == PluginError.MOREDATA ? "MOREDATA" : status.ToString();

    internal static ZezeVuredoveFunctions? Functions
    {
        get
        {
            lock (LoadLock)
            {
                if (!_loadTried)
                {
                    _loadTried = true;
                    _functions = ZezeVuredoveFunctions.TryLoadNative(out _loadProblem);
                }
                return _functions;
            }
        }
    }

    /// <summary>Replaces the library (tests); null means "none". The next call uses it.</summary>
    internal static void UseFunctions(ZezeVuredoveFunctions? functions, string? problem = null)
    {
        lock (LoadLock)
        {
            _functions = functions;
            _loadTried = true;
            _loadProblem = functions is null ? problem ?? "not loaded" : null;
        }
    }

    /// <summary>Forgets the library so that the next call looks for it again (tests).</summary>
    internal static void ResetLoading()
    {
        lock (LoadLock)
        {
            _functions = null;
            _loadTried = false;
            _loadProblem = null;
        }
    }

    /// <summary>
    /// Initialises the library; false (with the warnings to get a right version) when it is missing or older than
    /// <see cref="MinimumVersion"/>.
    /// </summary>
    public static bool SYNO_Init()
    {
        var f = Functions;
        int version = f is null ? 0 : f.SYNOIVersion();
        if (version < MinimumVersion)
        {
            Log.Warning("The SYNO ZezeVuredove Plugin version is incorrect or not found.");
            Log.Warning("Look here to get the most recent version of the ZezeVuredove plugin:");
            Log.Warning(DownloadPageAddress);
            return false;
        }
        f!.SYNOInit(InitCode);
        return true;
    }

    /// <summary>The library's version number, 0 without it.</summary>
    public static int SYNO_iVersion() => Functions is { } f ? f.SYNOIVersion() : 0;

    /// <summary>The library's version text, or null without it.</summary>
    public static string? SYNO_Version() => Functions is { } f ? Text(f.SYNOVersion()) : null;

    /// <summary>The next received message, or null when none waits.</summary>
    public static SYNOEvent? SYNO_Read()
    {
        var f = Functions;
        if (f is null) return null;
        ulong data = f.SYNORead();
        return data == 0 ? null : new SYNOEvent(data);
    }

    /// <summary>The next received message in its packed form, 0 when none waits. Allocates nothing.</summary>
    public static ulong SYNO_ReadData() => Functions is { } f ? f.SYNORead() : 0;

    /// <summary>Drops the waiting messages; answers how many.</summary>
    public static int SYNO_ClearReadQueue() => Functions is { } f ? f.SYNOClearReadQueue() : 0;

    /// <summary>The number of messages waiting.</summary>
    public static int SYNO_SizeReadQueue() => Functions is { } f ? f.SYNOSizeReadQueue() : 0;

    /// <summary>Lists the input devices and answers their number; <see cref="SYNO_GetInpName"/> follows that list.</summary>
    public static int SYNO_CountInp() => Functions is { } f ? f.SYNOCountInp() : 0;

    /// <summary>Lists the output devices and answers their number; <see cref="SYNO_GetOutName"/> follows that list.</summary>
    public static int SYNO_CountOut() => Functions is { } f ? f.SYNOCountOut() : 0;

    /// <summary>The name of an input of the last list, or null for an index out of range.</summary>
    public static string? SYNO_GetInpName(int index) => Functions is { } f ? Text(f.SYNOGetInpName(index)) : null;

    /// <summary>The name of an output of the last list, or null for an index out of range.</summary>
    public static string? SYNO_GetOutName(int index) => Functions is { } f ? Text(f.SYNOGetOutName(index)) : null;

    /// <summary>
    /// The <see cref="SYNOEvent.Source"/> of the messages of an input of the last list: one number per device name,
    /// kept while the library runs; -1 for an index out of range.
    /// </summary>
    public static int SYNO_GetInpOrigin(int index) => Functions is { } f ? f.SYNOGetInpOrigin(index) : -1;

    /// <summary>Opens every input present (those already open stay open; those gone are closed).</summary>
    public static void SYNO_OpenAllInp()
    {
        if (Functions is { } f) f.SYNOOpenAllInp();
    }

    /// <summary>Closes every input.</summary>
    public static void SYNO_CloseAllInp()
    {
        if (Functions is { } f) f.SYNOCloseAllInp();
    }

    /// <summary>Opens the output at an index of the last output list.</summary>
    public static void SYNO_OpenOut(int index)
    {
        if (Functions is { } f) f.SYNOOpenOut(index);
    }

    /// <summary>Closes the output at an index.</summary>
    public static void SYNO_CloseOut(int index)
    {
        if (Functions is { } f) f.SYNOCloseOut(index);
    }

    /// <summary>With true, system common and real-time messages are dropped on receipt.</summary>
    public static void SYNO_ExcludeSystemMessage(bool exclude)
    {
        if (Functions is { } f) f.SYNOExcludeSystemMessage(exclude ? 1 : 0);
    }

    /// <summary>Messages the library dropped since it started: SysEx (0), malformed (1), queue full (2).</summary>
    public static int SYNO_DropCount(int reason) => Functions is { } f ? f.SYNODropCount(reason) : 0;

    /// <summary>Opens a virtual input port other programs can send to (it appears among the outputs).</summary>
    public static void SYNO_OpenVirtualInp(string name) => OpenVirtual(name, output: false);

    /// <summary>Closes the virtual input port.</summary>
    public static void SYNO_CloseVirtualInp()
    {
        if (Functions is { } f) f.SYNOCloseVirtualInp();
    }

    /// <summary>Opens a virtual output port (it appears among the inputs); send to it at <see cref="VirtualOutput"/>.</summary>
    public static void SYNO_OpenVirtualOut(string name) => OpenVirtual(name, output: true);

    /// <summary>Closes the virtual output port.</summary>
    public static void SYNO_CloseVirtualOut()
    {
        if (Functions is { } f) f.SYNOCloseVirtualOut();
    }

    /// <summary>Closes every device and port; a later <see cref="SYNO_Init"/> starts again.</summary>
    public static void SYNO_Terminate()
    {
        DelayedMidiSender.Shared.Clear();
        if (Functions is { } f) f.SYNOTerminate();
    }

    /// <summary>
    /// Sends an event to an output: at once on the calling thread when its <see cref="SYNOEvent.Delay"/> is below 1,
    /// otherwise after that many milliseconds from the sender thread; the caller does not wait.
    /// </summary>
    public static void SYNO_PlayEvent(SYNOEvent evnt, int device)
    {
        if (evnt is null) return;
        ulong data = evnt.ToData();
        if (evnt.Delay < 1) Write(device, data);
        else DelayedMidiSender.Shared.Post(device, data, evnt.Delay);
    }

    /// <summary>Writes one packed message to an output at once.</summary>
    internal static void Write(int device, ulong data)
    {
        if (Functions is { } f) f.SYNOWrite(device, data);
    }

    /// <summary>Messages go to <see cref="OnActionInputMidi"/> as they arrive instead of the queue.</summary>
    public static void SYNO_SetRealTimeRead()
    {
        if (Functions is { } f) f.SYNOSetMidiMsgCB((nint)(delegate* unmanaged<ulong, void>)&MidiMsgCB);
    }

    /// <summary>Messages go to the queue again; when this returns no callback is under way.</summary>
    public static void SYNO_UnsetRealTimeRead()
    {
        if (Functions is { } f) f.SYNOUnsetMidiMsgCB();
    }

    /// <summary>The library's debug reports are logged.</summary>
    public static void SYNO_SetDebug()
    {
        if (Functions is { } f) f.SetDebugCB((nint)(delegate* unmanaged<byte*, int, void>)&DebugCallBack);
    }

    /// <summary>The library's debug reports are no longer logged.</summary>
    public static void SYNO_UnsetDebug()
    {
        if (Functions is { } f) f.UnsetDebugCB();
    }

    /// <summary>Raises <see cref="OnActionInputMidi"/> with an event of a packed message, inside the guard.</summary>
    internal static void Dispatch(ulong data)
    {
        var handler = OnActionInputMidi;
        if (handler is null) return;
        var evnt = new SYNOEvent(data);
        try
        {
            handler(evnt);
        }
        catch (Exception ex)
        {
            Log.Error("OnActionInputMidi: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    [UnmanagedCallersOnly]
    private static void MidiMsgCB(ulong data)
    {
        // Nothing may cross back into the library.
        try
        {
            OnActionInputMidiData?.Invoke(data);
            Dispatch(data);
        }
        catch (Exception ex) { try { Log.Exception(ex); } catch (Exception) { /* the log itself failed */ } }
    }

    [UnmanagedCallersOnly]
    private static void DebugCallBack(byte* text, int value)
    {
        try { Log.Info(string.Format(null, "DebugCallBack {0} {1}", Text(text), value)); }
        catch (Exception) { /* a debug line is not worth a crash */ }
    }

    private static string? Text(byte* p) => p is null ? null : Marshal.PtrToStringUTF8((nint)p);

    private static void OpenVirtual(string name, bool output)
    {
        var f = Functions;
        if (f is null || name is null) return;
        nint p = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            if (output) f.SYNOOpenVirtualOut((byte*)p);
            else f.SYNOOpenVirtualInp((byte*)p);
        }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
