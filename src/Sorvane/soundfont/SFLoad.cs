using System.Buffers.Binary;

namespace Sorvane.SoundFont;

/// <summary>
/// Reads an SF2 file (or the data file of a packaged SoundFont) into an <see cref="SFData"/>. Strict about structure:
/// every structural fault raises <see cref="SFFileException"/> with a fixed text, a truncated source raises
/// <see cref="EndOfStreamException"/>. Tolerant about content: broken loops are repaired and unusable data logged.
/// </summary>
/// <remarks>Used once, on the main thread (or a loader thread): the constructor parses the whole source and closes it.</remarks>
public sealed partial class SFLoad
{
    /// <summary>Factor applied to the attenuation generator (centibels to the synthesizer's scale).</summary>
    public float EMU_ATTENUATION_FACTOR = 0.4f;

    /// <summary>The result of the load.</summary>
    public SFData SfData;

    /// <summary>Samples whose loop points the reader repaired, each "name: loop A-B (sample START-END) now C-D".</summary>
    public IReadOnlyList<string> RepairedLoops => _repairedLoops;

    private readonly List<string> _repairedLoops = [];

    private readonly Stream _stream;
    private readonly long _length;
    private readonly int _decodeThreads;

    /// <summary>
    /// Reads the whole file held in <paramref name="bytes"/>. Compressed samples (SF3) are decoded on
    /// <paramref name="decodeThreads"/> threads at most (0: one per core; 1: on the calling thread alone).
    /// </summary>
    public SFLoad(byte[] bytes, SFFile.SfSource source, int decodeThreads = 0)
        : this(new MemoryStream(bytes ?? throw new ArgumentNullException(nameof(bytes)), writable: false), bytes.Length, source, decodeThreads)
    {
    }

    /// <summary>Reads the file <paramref name="fileName"/>; compressed samples as for the other constructor.</summary>
    public SFLoad(string fileName, SFFile.SfSource source, int decodeThreads = 0)
        : this(OpenFile(fileName, out long length), length, source, decodeThreads)
    {
    }

    private SFLoad(Stream stream, long length, SFFile.SfSource source, int decodeThreads)
    {
        _stream = stream;
        _length = length;
        _decodeThreads = decodeThreads;
        SfData = new SFData { Source = source };
        try
        {
            Load();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private static FileStream OpenFile(string fileName, out long length)
    {
        var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 16384, FileOptions.SequentialScan);
        length = fs.Length;
        return fs;
    }

    private static SFFileException Fault(string message) => new(message);

    private long Remaining => _length - _stream.Position;

    private void Load()
    {
        ReadChunk(out string id, out long size);
        if (id != "RIFF")
            throw Fault("Not a RIFF file");
        if (ReadId() != "sfbk")
            throw Fault("Not a sound font file");
        if (size != _length - 8)
            throw Fault("Sound font file size mismatch");

        long listSize = ReadListChunk(out id);
        if (id != "INFO")
            throw Fault("Invalid ID found when expecting INFO chunk");
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "Load Info. Chunk Size:{0}", listSize);
        ProcessInfo(listSize);

        listSize = ReadListChunk(out id);
        if (id != "sdta")
            throw Fault("Invalid ID found when expecting SAMPLE chunk");
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "Load sdta. Chunk Size:{0}", listSize);
        ProcessSdta(listSize);

        listSize = ReadListChunk(out id);
        if (id != "pdta")
            throw Fault("Invalid ID found when expecting HYDRA chunk");
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "Load pdta. Chunk Size:{0}", listSize);
        ProcessPdta(listSize);
        DecodeCompressedSamples();
        MapSamples();

        FixupPresets();
        FixupInstruments();
        FixupSamples();
    }

    // ---- stream primitives ----

    private string ReadId()
    {
        Span<byte> b = stackalloc byte[4];
        int n = _stream.ReadAtLeast(b, 4, throwOnEndOfStream: false);
        if (n < 4)
            throw Fault("Couldn't read Chunk ID");
        return ByteEncoding.GetString(b);
    }

    private uint ReadU32()
    {
        Span<byte> b = stackalloc byte[4];
        _stream.ReadExactly(b);
        return BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    private ushort ReadU16()
    {
        Span<byte> b = stackalloc byte[2];
        _stream.ReadExactly(b);
        return BinaryPrimitives.ReadUInt16LittleEndian(b);
    }

    // Sizes are unsigned 32-bit in the file; they are kept as 64-bit so that no size wraps negative.
    private void ReadChunk(out string id, out long size)
    {
        id = ReadId();
        size = ReadU32();
    }

    private long ReadListChunk(out string type)
    {
        ReadChunk(out string id, out long size);
        if (id != "LIST")
            throw Fault("Invalid chunk id in level 0 parse");
        type = ReadId();
        return size - 4;
    }

    private void Skip(long count)
    {
        if (count <= 0)
            return;
        if (count > Remaining)
            throw new EndOfStreamException();
        _stream.Seek(count, SeekOrigin.Current);
    }

    /// <summary>Steps over <paramref name="count"/> bytes that the source must hold, as <see cref="ReadBytes"/> would read them.</summary>
    private int SkipBytes(long count)
    {
        if (count > Remaining || count > Array.MaxLength)
            throw new EndOfStreamException();
        _stream.Seek(count, SeekOrigin.Current);
        return (int)count;
    }

    /// <summary>Reads <paramref name="count"/> bytes into a new array; never allocates beyond what the source still holds.</summary>
    private byte[] ReadBytes(long count)
    {
        if (count > Remaining || count > Array.MaxLength)
            throw new EndOfStreamException();
        byte[] data = GC.AllocateUninitializedArray<byte>((int)count);
        _stream.ReadExactly(data);
        return data;
    }
}
