namespace Sorvane.SoundFont;

/// <summary>The parsed content of one SoundFont file: versions, INFO texts, presets, instruments, sample headers and sample bytes.</summary>
/// <remarks>Built on the main thread by the reader or the builder; read-only once it is played.</remarks>
public class SFData
{
    /// <summary>Origin of the data: an SF2 file or the data file of a packaged SoundFont.</summary>
    public SFFile.SfSource Source;

    /// <summary>File format version (ifil); 2.1 for data built in memory.</summary>
    public SFVersion version = new() { major = 2, minor = 1 };

    /// <summary>Sample ROM version (iver); null when the file has none.</summary>
    public SFVersion? romver;

    /// <summary>Byte position of the sample data inside the file it was read from or written to.</summary>
    public uint samplepos;

    /// <summary>File name; not filled by the reader.</summary>
    public string? fname;

    /// <summary>INFO texts in file order; null until the first text item.</summary>
    public List<SFInfo>? info;

    /// <summary>Presets in file order, terminal record excluded.</summary>
    public HiPreset[]? preset;

    /// <summary>Instruments in file order, terminal record excluded.</summary>
    public HiInstrument[]? inst;

    /// <summary>Sample headers in file order, terminal record excluded.</summary>
    public HiSample[]? Samples;

    /// <summary>Content of the smpl chunk: 16-bit signed little-endian points, back to back.</summary>
    public byte[]? SampleData;

    /// <summary>
    /// Content of the sm24 chunk when the file has one: the low byte of each point's 24-bit value
    /// (one byte per point of <see cref="SampleData"/>); null otherwise.
    /// </summary>
    public byte[]? Sample24Data;
}
