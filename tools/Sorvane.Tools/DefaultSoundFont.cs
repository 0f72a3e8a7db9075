/*
 * Builds a complete SoundFont in memory. Build renders three looped samples per family with
 * AddPeriodic, wraps them in instruments, points the 128 programs at these, then adds the drum kit
 * and packs the points into bytes. Points and sample headers collect in static lists that Build
 * clears first, so two builds must not overlap. Samples and instruments are referred to by list
 * index, so the order in which they are added matters.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tools;

/// <summary>
/// Builds the app's own small General MIDI SoundFont from synthesized waves: one timbre per GM family (three
/// key-range samples each, looped over whole periods so loops never click) and a drum kit in bank 128.
/// </summary>
internal static partial class DefaultSoundFont
{
    /// <summary>
    /// Rendering and the sample headers share this rate, so a period of 100 points sounds at 441
    /// Hz.
    /// </summary>
    private const int Rate = 44100;
    private const int Padding = 46; // zero points the SF2 format asks for after each sample

    /// <summary>
    /// Attack, Decay and Release are in seconds. SustainCb is the drop from the peak in centibels
    /// (0 holds full level), Vibrato is in cents, and Reverb and Chorus are in tenths of a percent.
    /// A zero FilterHz, Vibrato, Chorus or Attenuation leaves that generator out.
    /// </summary>
    private sealed record Family(string Name, Func<int, double> Harmonic, double Attack, double Decay, int SustainCb, double Release,
        double FilterHz = 0, int Vibrato = 0, int Reverb = 150, int Chorus = 0, int Attenuation = 0);

    // Harmonic amplitude by harmonic number (1 = fundamental).
    private static readonly Family[] s_families =
    [
        new("Piano", n => Math.Pow(n, -1.6) * (n % 2 == 0 ? 0.7 : 1), 0.002, 3.0, 1000, 0.35, 9000),
        new("ChromPerc", n => n switch { 1 => 1, 3 => 0.55, 5 => 0.3, 7 => 0.12, _ => 0 }, 0.001, 1.6, 1440, 1.0),
        new("Organ", n => n switch { 1 => 1, 2 => 0.8, 3 => 0.6, 4 => 0.5, 6 => 0.35, 8 => 0.3, _ => 0 }, 0.008, 0.01, 0, 0.08),
        new("Guitar", n => 1.0 / n * (n % 5 == 0 ? 0.3 : 1), 0.002, 1.8, 1200, 0.3, 5000),
        new("Bass", n => n switch { 1 => 1, 2 => 0.5, 3 => 0.25, 4 => 0.1, _ => 0 }, 0.004, 1.0, 500, 0.15, 0, 0, 50),
        new("Strings", n => 1.0 / n, 0.22, 0.01, 0, 0.45, 7000, 12, 250, 150),
        new("Ensemble", n => (n % 2 == 1 ? 1.0 : 0.6) / n, 0.35, 0.01, 0, 0.7, 5000, 8, 300, 300),
        new("Brass", n => n <= 2 ? 0.7 : 1.2 / n, 0.05, 0.4, 120, 0.15, 6500),
        new("Reed", n => n % 2 == 1 ? 1.0 / n : 0.08 / n, 0.025, 0.01, 0, 0.1, 6000, 6),
        new("Pipe", n => n switch { 1 => 1, 2 => 0.12, 3 => 0.06, _ => 0 }, 0.06, 0.01, 0, 0.15, 0, 10),
        new("SynthLead", n => n % 2 == 1 ? 1.0 / n : 0, 0.004, 0.01, 0, 0.1),
        new("SynthPad", n => (n % 2 == 1 ? 1.0 : 0.3) / (n * n), 0.8, 0.01, 0, 1.6, 0, 5, 400, 500),
        new("SynthFx", n => Math.Abs(Math.Sin(n * 1.7)) / Math.Sqrt(n), 0.3, 2.5, 400, 2.0, 4000, 0, 500, 300),
        new("Ethnic", n => (n >= 5 && n <= 9 ? 1.5 : 1.0) / Math.Pow(n, 0.8), 0.002, 1.8, 1440, 0.4, 8000),
        new("Percussive", n => n switch { 1 => 1, 2 => 0.4, 4 => 0.35, 6 => 0.1, _ => 0 }, 0.001, 0.7, 1440, 0.3),
        new("SoundFx", n => ((n * 7919) % 13) / 13.0 / Math.Sqrt(n), 0.05, 1.5, 600, 0.8, 0, 0, 400),
    ];

    // Three samples per family: a period of P points at 44100 Hz, used for a key range, with at most H harmonics.
    private static readonly (string Suffix, int Period, int LoKey, int HiKey, int MaxHarmonic)[] s_ranges =
    [
        ("lo", 400, 0, 59, 40),
        ("mid", 100, 60, 83, 10),
        ("hi", 25, 84, 127, 4),
    ];

    /// <summary>
    /// One pool for all samples: headers store positions in it, so points may only be appended.
    /// </summary>
    private static readonly List<short> s_points = [];
    private static readonly List<HiSample> s_samples = [];

    public static SFData Build()
    {
        // Resetting the lists and the noise seed makes a repeated build in the same process give
        // the same result.
        s_points.Clear();
        s_samples.Clear();
        s_seed = 12345;
        var instruments = new List<HiInstrument>();
        var presets = new List<HiPreset>();

        foreach (Family f in s_families)
        {
            var zones = new List<HiZone> { GlobalZone(f) };
            foreach (var r in s_ranges)
            {
                // Higher keys play the sample faster and raise its harmonics, so each range caps
                // their number. At key 59 the low sample's 40th harmonic lies near 247 × 40 ≈ 9.9
                // kHz, below half the sample rate.
                int sample = AddPeriodic(f.Name + "_" + r.Suffix, r.Period, n => n <= r.MaxHarmonic ? f.Harmonic(n) : 0);
                zones.Add(new HiZone
                {
                    gens =
                    [
                        Range(fluid_gen_type.GEN_KEYRANGE, r.LoKey, r.HiKey),
                        Gen(fluid_gen_type.GEN_SAMPLEMODE, 1),
                        Gen(fluid_gen_type.GEN_SAMPLEID, sample),
                    ],
                });
            }
            instruments.Add(new HiInstrument { Name = f.Name, Zone = [.. zones] });
        }
        // Instrument i serves programs 8i to 8i + 7, so s_families must keep its 16 entries in
        // General MIDI order: program 40 gives 40 / 8 = 5, Strings.
        for (int program = 0; program < 128; program++)
        {
            presets.Add(new HiPreset
            {
                Name = Trim20(GmNames.Programs[program]),
                Bank = 0,
                Num = program,
                Zone = [new HiZone { gens = [Gen(fluid_gen_type.GEN_INSTRUMENT, program / 8)] }],
            });
        }
        // The kit is added after the families, which must occupy indexes 0 to 15; its preset then
        // refers to the last index, 16.
        instruments.Add(DrumKit());
        presets.Add(new HiPreset { Name = "Standard Kit", Bank = 128, Num = 0, Zone = [new HiZone { gens = [Gen(fluid_gen_type.GEN_INSTRUMENT, instruments.Count - 1)] }] });

        // SoundFont sample data is 16-bit little-endian, two bytes per point, whatever the
        // machine's own byte order.
        var data = new byte[s_points.Count * 2];
        for (int i = 0; i < s_points.Count; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), s_points[i]);
        return new SFData
        {
            version = new SFVersion { major = 2, minor = 1 },
            info =
            [
                new SFInfo { id = File_Chunk_ID.ISNG_ID, Text = "EMU8000" },
                new SFInfo { id = File_Chunk_ID.INAM_ID, Text = "Sorvane GM" },
                new SFInfo { id = File_Chunk_ID.IENG_ID, Text = "Sorvane project" },
                new SFInfo { id = File_Chunk_ID.ICOP_ID, Text = "Synthesized by the Sorvane tools; free to use and share" },
                new SFInfo { id = File_Chunk_ID.ICMT_ID, Text = "Small General MIDI set of synthesized waves: one timbre per family and a drum kit in bank 128." },
                new SFInfo { id = File_Chunk_ID.ISFT_ID, Text = "Sorvane.Tools" },
            ],
            preset = [.. presets],
            inst = [.. instruments],
            Samples = [.. s_samples],
            SampleData = data,
        };
    }

    /// <summary>
    /// The format's name fields hold 20 bytes.
    /// </summary>
    private static string Trim20(string s) => s.Length <= 20 ? s : s[..20];

    /// <summary>
    /// The amount is cast to a signed 16-bit field, so callers must keep it within −32768..32767.
    /// </summary>
    private static HiGen Gen(fluid_gen_type type, int amount)
    {
        var g = new HiGen { type = type };
        g.Amount.Sword = (short)amount;
        return g;
    }

    /// <summary>
    /// Both ends are inclusive and stored as one byte each.
    /// </summary>
    private static HiGen Range(fluid_gen_type type, int lo, int hi)
    {
        var g = new HiGen { type = type };
        g.Amount.Lo = (byte)lo;
        g.Amount.Hi = (byte)hi;
        return g;
    }

    /// <summary>
    /// SoundFont times are 1200·log2(seconds): 1 s gives 0 and 0.5 s gives −1200. The 1 ms floor,
    /// −11959, keeps zero out of the logarithm.
    /// </summary>
    private static int Timecents(double seconds) => (int)Math.Round(1200 * Math.Log2(Math.Max(seconds, 0.001)));

    /// <summary>
    /// Cents above 8.176 Hz, the pitch of MIDI key 0: 440 Hz gives 6900. The frequency must be
    /// above zero.
    /// </summary>
    private static int AbsoluteCents(double hz) => (int)Math.Round(1200 * Math.Log2(hz / 8.176));

    /// <summary>
    /// Holds what a family's three key zones have in common. It names no sample, and Build puts it
    /// first, as a global zone requires.
    /// </summary>
    private static HiZone GlobalZone(Family f)
    {
        var gens = new List<HiGen>
        {
            Gen(fluid_gen_type.GEN_VOLENVATTACK, Timecents(f.Attack)),
            Gen(fluid_gen_type.GEN_VOLENVDECAY, Timecents(f.Decay)),
            Gen(fluid_gen_type.GEN_VOLENVSUSTAIN, f.SustainCb),
            Gen(fluid_gen_type.GEN_VOLENVRELEASE, Timecents(f.Release)),
            Gen(fluid_gen_type.GEN_REVERBSEND, f.Reverb),
        };
        if (f.FilterHz > 0)
            gens.Add(Gen(fluid_gen_type.GEN_FILTERFC, AbsoluteCents(f.FilterHz)));
        if (f.Vibrato > 0)
        {
            // Vibrato sets in 0.3 s after the note starts, at 5.5 Hz, with the family's depth.
            gens.Add(Gen(fluid_gen_type.GEN_VIBLFODELAY, Timecents(0.3)));
            gens.Add(Gen(fluid_gen_type.GEN_VIBLFOFREQ, AbsoluteCents(5.5)));
            gens.Add(Gen(fluid_gen_type.GEN_VIBLFOTOPITCH, f.Vibrato));
        }
        if (f.Chorus > 0)
            gens.Add(Gen(fluid_gen_type.GEN_CHORUSSEND, f.Chorus));
        if (f.Attenuation > 0)
            gens.Add(Gen(fluid_gen_type.GEN_ATTENUATION, f.Attenuation));
        return new HiZone { gens = [.. gens] };
    }

    /// <summary>Adds a looped sample of whole periods; returns its index. The loop spans whole periods, so it joins without a click.</summary>
    private static int AddPeriodic(string name, int period, Func<int, double> harmonic)
    {
        // Each of the three periods in use gives 3200 points: 8 × 400, 32 × 100 or 128 × 25. One
        // period is computed and then repeated exactly.
        int periods = Math.Max(8, 3200 / period);
        var wave = new double[period];
        // At least one harmonic in reach must be nonzero, because the scaling below divides by
        // this peak.
        double peak = 0;
        for (int i = 0; i < period; i++)
        {
            double x = 0;
            for (int n = 1; n <= period / 2 - 1; n++)
            {
                double a = harmonic(n);
                // Harmonic n completes n whole cycles per period, so the ends meet whatever its
                // phase. The offset differs for each harmonic, so they do not all cross zero
                // together.
                if (a != 0)
                    x += a * Math.Sin(2 * Math.PI * n * i / period + n * 0.37);
            }
            wave[i] = x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        int start = s_points.Count;
        for (int p = 0; p < periods; p++)
        {
            for (int i = 0; i < period; i++)
                s_points.Add((short)Math.Round(wave[i] / peak * 0.8 * short.MaxValue));
        }
        int end = s_points.Count;
        s_points.AddRange(new short[Padding]);

        // Root key and correction so that the period sounds at its true pitch.
        double hz = (double)Rate / period;
        // A period of 100 points is 441 Hz, or key 69.04. It is stored as key 69 with a correction
        // of −4 cents, since the sample is slightly sharp.
        double rootKey = 69 + 12 * Math.Log2(hz / 440);
        int key = (int)Math.Round(rootKey);
        int cents = (int)Math.Round((key - rootKey) * 100);
        // The loop skips the first two periods and runs to the end: for a period of 400 it spans 6
        // × 400 = 2400 points.
        s_samples.Add(new HiSample
        {
            Name = name,
            Start = (uint)start,
            End = (uint)end,
            LoopStart = (uint)(start + 2 * period),
            LoopEnd = (uint)end,
            SampleRate = Rate,
            OrigPitch = key,
            PitchAdj = cents,
            SampleType = (int)EnumSampleType.FLUID_SAMPLETYPE_MONO,
        });
        return s_samples.Count - 1;
    }
}
