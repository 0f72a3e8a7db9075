using Sorvane.SoundFont;

namespace Sorvane.SFBuilder;

/// <summary>
/// Assembles a SoundFont out of presets of others: copies each preset with the instruments and sample headers it
/// uses and their sample points, renumbering every reference, and appends whole SoundFonts. Instruments and samples
/// already copied from the same source are shared until <see cref="ForgetShared"/>.
/// </summary>
/// <remarks>
/// Main thread (or any one thread). The sources are read, never changed. Sample points are gathered as a list of
/// spans of the sources and copied once, into one array of the exact size, by <see cref="WriteTo"/>; the sources
/// stay referenced until then. 24-bit data (sm24) and stereo links are carried across.
/// </remarks>
public sealed class SoundFontComposer
{
    /// <summary>Points written after each copied sample: the SF2 minimum of 46, taken from what follows it in its source.</summary>
    public const int PadPoints = 46;

    private const int StereoBits = (int)(EnumSampleType.FLUID_SAMPLETYPE_LEFT | EnumSampleType.FLUID_SAMPLETYPE_RIGHT | EnumSampleType.FLUID_SAMPLETYPE_LINKED);

    private readonly List<HiPreset> _presets = [];
    private readonly List<HiInstrument> _insts = [];
    private readonly List<HiSample> _samples = [];
    private readonly List<Segment> _segments = [];
    private readonly Dictionary<HiInstrument, int> _instAt = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<HiSample, int> _sampleAt = new(ReferenceEqualityComparer.Instance);
    private long _points;
    private bool _has24;

    /// <summary>Starts empty, or after the content of <paramref name="start"/> (taken as it is).</summary>
    public SoundFontComposer(SFData? start = null)
    {
        if (start is null)
            return;
        foreach (HiPreset? p in start.preset ?? [])
            if (p is not null) _presets.Add(p);
        foreach (HiInstrument? i in start.inst ?? [])
            if (i is not null) _insts.Add(i);
        foreach (HiSample? s in start.Samples ?? [])
            if (s is not null) _samples.Add(s);
        if (start.SampleData is { Length: > 1 } data)
            AddSegment(data, start.Sample24Data, 0, data.Length / 2, 0);
    }

    /// <summary>Verbose lines (instruments and samples taken); null for none.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Missing references met while copying (the zone is left out); null to drop them silently.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>The presets so far, in order.</summary>
    public IReadOnlyList<HiPreset> Presets => _presets;

    /// <summary>Number of instruments so far.</summary>
    public int InstrumentCount => _insts.Count;

    /// <summary>Number of sample headers so far.</summary>
    public int SampleCount => _samples.Count;

    /// <summary>Bytes of 16-bit sample data so far.</summary>
    public long SampleBytes => 2 * _points;

    /// <summary>Forgets which instruments and samples were copied, so the next preset copies its own.</summary>
    public void ForgetShared()
    {
        _instAt.Clear();
        _sampleAt.Clear();
    }

    /// <summary>
    /// Copies <paramref name="preset"/> of <paramref name="source"/> as bank <paramref name="bank"/>, number
    /// <paramref name="num"/>. With <paramref name="keep"/>, only the zones it holds that lead to an instrument or a
    /// sample are copied (global zones always are).
    /// </summary>
    public HiPreset AddPreset(SFData source, HiPreset preset, int bank, int num, IReadOnlySet<HiZone>? keep = null, bool keepItemId = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(preset);
        HiInstrument?[] insts = source.inst ?? [];
        var copy = new HiPreset
        {
            ItemId = keepItemId ? preset.ItemId : _presets.Count,
            Name = preset.Name,
            Bank = bank,
            Num = num,
            Libr = preset.Libr,
            Genre = preset.Genre,
            Morph = preset.Morph,
        };
        var zones = new List<HiZone>();
        foreach (HiZone? z in preset.Zone ?? [])
        {
            if (z is null)
                continue;
            if (!Has(z, fluid_gen_type.GEN_INSTRUMENT))
            {
                HiZone global = Clone(z, zones.Count);
                zones.Add(global);
                if (ReferenceEquals(z, preset.GlobalZone))
                    copy.GlobalZone = global;
                continue;
            }
            if (keep is not null && !keep.Contains(z))
                continue;
            if ((uint)z.Index >= (uint)insts.Length || insts[z.Index] is not { } inst)
            {
                Warn?.Invoke(string.Format(null, " *** errror, instrument not defined - Preset:{0} Instrument:{1}", preset.Name, z.Index));
                continue;
            }
            bool added = !_instAt.ContainsKey(inst);
            int at = AddInstrument(source, inst, preset.Name, keep);
            if (added)
                Trace?.Invoke(string.Format(null, "Add instrument for preset:'{0}' zone:{1} InstName:'{2}' ItemId:{3}", preset.Name, z.Index, inst.Name, inst.ItemId));
            HiZone c = Clone(z, zones.Count);
            c.Index = at;
            SetAmount(c, fluid_gen_type.GEN_INSTRUMENT, at);
            zones.Add(c);
        }
        if (copy.GlobalZone is null && preset.GlobalZone is { } orphan && Array.IndexOf(preset.Zone ?? [], orphan) < 0)
            copy.GlobalZone = Clone(orphan, -1);
        copy.Zone = preset.Zone is null ? null : [.. zones];
        _presets.Add(copy);
        return copy;
    }

    /// <summary>
    /// Appends every preset, instrument and sample header of <paramref name="source"/> with its sample bytes as they
    /// are, references moved by the counts already held; bank and preset numbers are kept.
    /// </summary>
    public void AddAll(SFData source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int ls = _samples.Count, li = _insts.Count, lr = _presets.Count;
        long lp = _points;
        byte[]? data = source.SampleData;
        long available = data is null ? 0 : data.Length / 2;
        if (available > 0)
            AddSegment(data!, source.Sample24Data, 0, available, 0);
        HiSample?[] samples = source.Samples ?? [];
        var copies = new Dictionary<HiSample, HiSample>(ReferenceEqualityComparer.Instance);
        foreach (HiSample? s in samples)
        {
            if (s is null)
                continue;
            HiSample c = CloneHeader(s);
            c.ItemId = s.ItemId + ls;
            c.Start = Move(s.Start, lp);
            c.End = Move(s.End, lp);
            c.LoopStart = Move(s.LoopStart, lp);
            c.LoopEnd = Move(s.LoopEnd, lp);
            copies[s] = c;
            _samples.Add(c);
        }
        foreach (HiSample c in copies.Values)
            c.LinkedSample = c.LinkedSample is { } link && copies.TryGetValue(link, out HiSample? partner) ? partner : null;

        int sampleTotal = _samples.Count;
        foreach (HiInstrument? inst in source.inst ?? [])
        {
            if (inst is null)
                continue;
            var copy = new HiInstrument { ItemId = inst.ItemId + li, Name = inst.Name };
            copy.Zone = MoveZones(inst.Zone, inst.GlobalZone, fluid_gen_type.GEN_SAMPLEID, ls, sampleTotal, out copy.GlobalZone,
                (z, g) => string.Format(null, "Instrument:{0} zone:{1} {2} {3} *** errror, wave not defined", inst.Name, z.Index, (int)g.type, g.Amount.Sword));
            _insts.Add(copy);
        }
        int instTotal = _insts.Count;
        foreach (HiPreset? p in source.preset ?? [])
        {
            if (p is null)
                continue;
            var copy = new HiPreset { ItemId = p.ItemId + lr, Name = p.Name, Bank = p.Bank, Num = p.Num, Libr = p.Libr, Genre = p.Genre, Morph = p.Morph };
            copy.Zone = MoveZones(p.Zone, p.GlobalZone, fluid_gen_type.GEN_INSTRUMENT, li, instTotal, out copy.GlobalZone,
                (z, g) => string.Format(null, "Preset:{0} zone:{1} {2} {3} *** errror, instrument not defined", p.Name, z.Index, (int)g.type, g.Amount.Sword));
            _presets.Add(copy);
        }
    }

    /// <summary>Puts the presets, instruments, sample headers and sample points gathered so far into <paramref name="target"/>.</summary>
    /// <exception cref="InvalidOperationException">The sample points would not fit in one array.</exception>
    public void WriteTo(SFData target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (2 * _points > Array.MaxLength)
            throw new InvalidOperationException("The SoundFont is too large for an SF2 file");
        var data = GC.AllocateUninitializedArray<byte>((int)(2 * _points));
        byte[]? low = _has24 ? new byte[_points] : null;
        long at = 0;
        foreach (Segment seg in _segments)
        {
            int bytes = (int)(2 * seg.Count);
            if (seg.Data is not null)
                seg.Data.AsSpan((int)(2 * seg.From), bytes).CopyTo(data.AsSpan((int)(2 * at)));
            else
                data.AsSpan((int)(2 * at), bytes).Clear();
            if (low is not null && seg.Low is not null)
                seg.Low.AsSpan((int)seg.From, (int)seg.Count).CopyTo(low.AsSpan((int)at));
            at += seg.Count;
        }
        target.preset = [.. _presets];
        target.inst = [.. _insts];
        target.Samples = [.. _samples];
        target.SampleData = data;
        target.Sample24Data = low;
        // Readers take the 24-bit extension only from files of version 2.04 on.
        if (low is not null && (target.version.major < 2 || (target.version.major == 2 && target.version.minor < 4)))
            target.version = new SFVersion { major = 2, minor = 4 };
    }

    private int AddInstrument(SFData source, HiInstrument inst, string presetName, IReadOnlySet<HiZone>? keep)
    {
        if (_instAt.TryGetValue(inst, out int at))
            return at;
        at = _insts.Count;
        _instAt[inst] = at;
        var copy = new HiInstrument { ItemId = at, Name = inst.Name };
        _insts.Add(copy);
        HiSample?[] samples = source.Samples ?? [];
        var zones = new List<HiZone>();
        foreach (HiZone? z in inst.Zone ?? [])
        {
            if (z is null)
                continue;
            if (!Has(z, fluid_gen_type.GEN_SAMPLEID))
            {
                HiZone global = Clone(z, zones.Count);
                zones.Add(global);
                if (ReferenceEquals(z, inst.GlobalZone))
                    copy.GlobalZone = global;
                continue;
            }
            if (keep is not null && !keep.Contains(z))
                continue;
            if ((uint)z.Index >= (uint)samples.Length || samples[z.Index] is not { } sample)
            {
                Warn?.Invoke(" *** errror, sample not defined - Preset:" + presetName + " Instrument:" + inst.Name);
                continue;
            }
            bool added = !_sampleAt.ContainsKey(sample);
            int s = AddSample(source, sample);
            if (added)
                Trace?.Invoke(string.Format(null, "Add Sample : zone:{0} InstName:'{1}' ItemId:{2}", z.Index, sample.Name, sample.ItemId));
            HiZone c = Clone(z, zones.Count);
            c.Index = s;
            SetAmount(c, fluid_gen_type.GEN_SAMPLEID, s);
            zones.Add(c);
        }
        if (copy.GlobalZone is null && inst.GlobalZone is { } orphan && Array.IndexOf(inst.Zone ?? [], orphan) < 0)
            copy.GlobalZone = Clone(orphan, -1);
        copy.Zone = inst.Zone is null ? null : [.. zones];
        return at;
    }

    private int AddSample(SFData source, HiSample s)
    {
        if (_sampleAt.TryGetValue(s, out int at))
            return at;
        at = _samples.Count;
        _sampleAt[s] = at;
        HiSample copy = CloneHeader(s);
        copy.ItemId = at;
        copy.LinkedSample = null;
        _samples.Add(copy);
        AppendPoints(source, s, copy);
        // A stereo partner travels with its sample, so the link stays valid in the copy.
        if ((s.SampleType & StereoBits) != 0 && s.LinkedSample is { } partner && !ReferenceEquals(partner, s))
            copy.LinkedSample = _samples[AddSample(source, partner)];
        return at;
    }

    private void AppendPoints(SFData source, HiSample s, HiSample copy)
    {
        byte[]? data = source.SampleData;
        long available = data is null ? 0 : data.Length / 2;
        long start = Math.Min(s.Start, available);
        long end = Math.Clamp(s.End, start, available);
        long tail = (s.SampleType & (int)EnumSampleType.FLUID_SAMPLETYPE_ROM) != 0 ? 0 : Math.Min(PadPoints, available - end);
        long d = _points;
        if (end - start + tail > 0)
            AddSegment(data!, source.Sample24Data, start, end - start + tail, PadPoints - tail);
        else
            AddSegment(null, null, 0, 0, PadPoints);
        long shift = d - start;
        copy.Start = (uint)d;
        copy.End = (uint)(d + end - start);
        copy.LoopStart = (uint)Math.Clamp(s.LoopStart + shift, 0, uint.MaxValue);
        copy.LoopEnd = (uint)Math.Clamp(s.LoopEnd + shift, 0, uint.MaxValue);
    }

    private void AddSegment(byte[]? data, byte[]? low, long from, long count, long zeros)
    {
        // A low-byte array shorter than the points it should cover is not 24-bit data the reader would keep.
        if (low is not null && data is not null && low.Length < data.Length / 2)
            low = null;
        if (low is not null)
            _has24 = true;
        if (count > 0)
            _segments.Add(new Segment(data, low, from, count));
        if (zeros > 0)
            _segments.Add(new Segment(null, null, 0, zeros));
        _points += count + zeros;
    }

    private HiZone[]? MoveZones(HiZone[]? zones, HiZone? global, fluid_gen_type refGen, int offset, int total, out HiZone? globalCopy, Func<HiZone, HiGen, string> missing)
    {
        globalCopy = null;
        if (zones is null)
            return null;
        var result = new HiZone[zones.Length];
        for (int i = 0; i < zones.Length; i++)
        {
            HiZone z = zones[i];
            if (z is null)
                continue;
            HiZone c = Clone(z, z.ItemId);
            foreach (HiGen? g in c.gens ?? [])
            {
                if (g is null || g.type != refGen)
                    continue;
                if (z.Index >= 0)
                {
                    c.Index = z.Index + offset;
                    g.Amount.Uword = unchecked((ushort)c.Index);
                }
                if (z.Index < 0 || c.Index >= total)
                    Warn?.Invoke(missing(c, g));
            }
            if (ReferenceEquals(z, global))
                globalCopy = c;
            result[i] = c;
        }
        return result;
    }

    private static bool Has(HiZone z, fluid_gen_type type)
    {
        foreach (HiGen? g in z.gens ?? [])
            if (g is not null && g.type == type) return true;
        return false;
    }

    private static void SetAmount(HiZone z, fluid_gen_type type, int value)
    {
        foreach (HiGen? g in z.gens ?? [])
            if (g is not null && g.type == type) g.Amount.Uword = unchecked((ushort)value);
    }

    private static uint Move(uint position, long by) => (uint)Math.Clamp(position + by, 0, uint.MaxValue);

    private static HiZone Clone(HiZone z, int itemId)
    {
        HiGen[]? gens = null;
        if (z.gens is { } src)
        {
            gens = new HiGen[src.Length];
            for (int i = 0; i < src.Length; i++)
            {
                HiGen g = src[i];
                gens[i] = g is null ? null! : new HiGen { type = g.type, flags = g.flags, Val = g.Val, Mod = g.Mod, Amount = g.Amount };
            }
        }
        return new HiZone
        {
            ItemId = itemId,
            Index = z.Index,
            KeyLo = z.KeyLo,
            KeyHi = z.KeyHi,
            VelLo = z.VelLo,
            VelHi = z.VelHi,
            gens = gens,
            mods = z.mods is null ? null : [.. z.mods],
        };
    }

    private static HiSample CloneHeader(HiSample s) => new()
    {
        ItemId = s.ItemId,
        Index = s.Index,
        Name = s.Name,
        Start = s.Start,
        End = s.End,
        LoopStart = s.LoopStart,
        LoopEnd = s.LoopEnd,
        Correctedloopstart = s.Correctedloopstart,
        Correctedloopend = s.Correctedloopend,
        Correctedcoarseloopstart = s.Correctedcoarseloopstart,
        Correctedcoarseloopend = s.Correctedcoarseloopend,
        SampleRate = s.SampleRate,
        OrigPitch = s.OrigPitch,
        PitchAdj = s.PitchAdj,
        SampleType = s.SampleType,
        LinkedSample = s.LinkedSample,
        Data = s.Data,
        Compressed = s.Compressed,
    };

    /// <summary>A run of points: <see cref="Count"/> points of <see cref="Data"/> from <see cref="From"/>, or zeros when it is null.</summary>
    private readonly record struct Segment(byte[]? Data, byte[]? Low, long From, long Count);
}
