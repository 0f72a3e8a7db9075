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

    /// <summary>
    /// Content of the smpl chunk: 16-bit signed little-endian points, back to back. For a file with compressed
    /// samples (SF3), the decoded points of every sample, each followed by 46 zero points, with the sample headers'
    /// positions rewritten to match; the file's own chunk is then kept in <see cref="CompressedSampleData"/>.
    /// </summary>
    /// <remarks>
    /// When the points are mapped from the file (<see cref="MappedSampleData"/>), the first use of this member or of
    /// <see cref="Sample24Data"/> copies them into arrays, which from then on are the storage: voices already
    /// playing keep reading the mapping, new ones read the arrays. Players never need it; writers and builders do.
    /// </remarks>
    public byte[]? SampleData
    {
        get
        {
            if (_mapped is not null) Materialize();
            return _sampleData;
        }
        set
        {
            if (_mapped is not null) Materialize();
            _sampleData = value;
        }
    }

    /// <summary>
    /// Content of the sm24 chunk when the file has one: the low byte of each point's 24-bit value
    /// (one byte per point of <see cref="SampleData"/>); null otherwise.
    /// </summary>
    public byte[]? Sample24Data
    {
        get
        {
            if (_mapped is not null) Materialize();
            return _sample24Data;
        }
        set
        {
            if (_mapped is not null) Materialize();
            _sample24Data = value;
        }
    }

    /// <summary>The sample points mapped from the file they were read from, or null when they are held in arrays.</summary>
    public MappedSamples? MappedSampleData => _mapped;

    /// <summary>Bytes of 16-bit points (the size of <see cref="SampleData"/>), without copying mapped points.</summary>
    public long SampleDataLength => _mapped is { } m ? m.PointBytes : _sampleData?.LongLength ?? 0;

    /// <summary>True when the points have sm24 low bytes, without copying mapped ones.</summary>
    public bool HasSample24Data => _mapped is { } m ? m.LowBytes > 0 : _sample24Data is not null;

    private byte[]? _sampleData;
    private byte[]? _sample24Data;
    private volatile MappedSamples? _mapped;
    private readonly object _materializeLock = new();

    /// <summary>Takes mapped points as the sample storage (the reader's use).</summary>
    internal void UseMapped(MappedSamples mapped)
    {
        _sampleData = null;
        _sample24Data = null;
        _mapped = mapped;
    }

    // The arrays are in place before the mapping is dropped, so a reader that sees no mapping finds them.
    private void Materialize()
    {
        lock (_materializeLock)
        {
            if (_mapped is not { } m) return;
            _sampleData = m.CopyPoints();
            _sample24Data = m.CopyLow();
            _mapped = null;
        }
    }

    /// <summary>
    /// The smpl chunk as read from a file with compressed samples (SF3): their Ogg Vorbis streams back to back, which
    /// each compressed <see cref="HiSample.Compressed"/> is a slice of. Null for plain SF2 data. The writer writes
    /// it back unchanged while every sample still slices it, so a round trip keeps the compressed data byte for byte.
    /// </summary>
    public byte[]? CompressedSampleData;

    /// <summary>True when at least one sample holds its compressed form (the writer then writes an SF3).</summary>
    public bool HasCompressedSamples
    {
        get
        {
            foreach (HiSample? s in Samples ?? [])
            {
                if (s is not null && !s.Compressed.IsEmpty)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Forgets the compressed form of every sample, so that the writer writes the decoded points as a plain SF2
    /// file of version 2.04, the form every tool reads.
    /// </summary>
    public void DropCompressedForm()
    {
        foreach (HiSample? s in Samples ?? [])
        {
            if (s is null)
                continue;
            s.Compressed = default;
            s.SampleType &= ~(int)EnumSampleType.FLUID_SAMPLETYPE_OGG_VORBIS;
        }
        CompressedSampleData = null;
        if (version.major >= 3)
            version = new SFVersion { major = 2, minor = 4 };
    }
}
