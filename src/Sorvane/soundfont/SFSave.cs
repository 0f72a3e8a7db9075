using System.Buffers.Binary;
using Tarvo.IO;

namespace Sorvane.SoundFont;

/// <summary>
/// Writes an <see cref="SFData"/> as an SF2 file exactly as the model holds it (no sorting, no added INFO items).
/// With origin <see cref="SFFile.SfSource.SYNO"/> the sample points are left out and sample positions are made
/// relative to each sample's start (the data file of a packaged SoundFont).
/// </summary>
/// <remarks>
/// Main thread. The file is written beside the target under a temporary name and moved over it only once it is
/// complete, so a failed save never leaves an existing file half-written. Exceptions propagate to the caller.
/// </remarks>
public sealed partial class SFSave
{
    /// <summary>The data being written.</summary>
    public SFData SfData;

    private Stream _out;
    private readonly byte[] _scratch = new byte[64];

    /// <summary>Writes <paramref name="sf"/> to <paramref name="fileName"/> (created or replaced).</summary>
    public SFSave(string fileName, SFData sf, SFFile.SfSource source)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(sf);
        SfData = sf;
        _out = Stream.Null;
        AtomicFile.Write(fileName, fs =>
        {
            _out = fs;
            Write(source);
        });
    }

    /// <summary>Writes <paramref name="sf"/> to a seekable stream, which stays open.</summary>
    public SFSave(Stream output, SFData sf, SFFile.SfSource source)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(sf);
        SfData = sf;
        _out = output;
        Write(source);
        _out.Flush();
    }

    /// <summary>The SF2 bytes of <paramref name="sf"/> written with origin <paramref name="source"/>.</summary>
    public static byte[] ToBytes(SFData sf, SFFile.SfSource source)
    {
        using var ms = new MemoryStream();
        _ = new SFSave(ms, sf, source);
        return ms.ToArray();
    }

    // ---- primitives ----

    private void Bytes(ReadOnlySpan<byte> b) => _out.Write(b);

    private void Code(string code)
    {
        for (int i = 0; i < 4; i++)
            _scratch[i] = (byte)code[i];
        _out.Write(_scratch, 0, 4);
    }

    private void U16(int v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_scratch, unchecked((ushort)v));
        _out.Write(_scratch, 0, 2);
    }

    private void U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch, v);
        _out.Write(_scratch, 0, 4);
    }

    private void U8(int v) => _out.WriteByte(unchecked((byte)v));

    private void Zeros(int count)
    {
        Array.Clear(_scratch);
        while (count > 0)
        {
            int n = Math.Min(count, _scratch.Length);
            _out.Write(_scratch, 0, n);
            count -= n;
        }
    }

    /// <summary>A name in its 20-byte field: its bytes (at most 20), then zeros.</summary>
    private void Name20(string? name)
    {
        byte[] b = ByteEncoding.GetBytes(name ?? "");
        int n = Math.Min(b.Length, 20);
        Bytes(b.AsSpan(0, n));
        Zeros(20 - n);
    }

    /// <summary>Starts a chunk (and a list type): returns the position of its size field.</summary>
    private long Begin(string code, string? listType = null)
    {
        Code(code);
        long sizeAt = _out.Position;
        U32(0);
        if (listType is not null)
            Code(listType);
        return sizeAt;
    }

    /// <summary>Patches the size of the chunk begun at <paramref name="sizeAt"/>; returns the chunk's length with its header.</summary>
    private long End(long sizeAt)
    {
        long end = _out.Position;
        long length = end - sizeAt + 4;
        if (length - 8 > uint.MaxValue)
            throw new InvalidOperationException("The SoundFont is too large for an SF2 file");
        _out.Position = sizeAt;
        U32((uint)(length - 8));
        _out.Position = end;
        return length;
    }

    private static void CheckIndex(long value, string what)
    {
        if (value > ushort.MaxValue)
            throw new InvalidOperationException($"Too many {what} for an SF2 file: {value}");
    }
}
