/*
 * Synthesizes the drum sounds and maps them to the keys of one instrument. DrumKit renders each
 * sound through AddOneShot, which appends its points and header to the lists shared with the rest
 * of the class and returns the index that the key zones refer to. Noise and the high-pass filter
 * carry state from point to point and from sound to sound, so changing the order or length of the
 * sounds also changes the later noise-based ones.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tools;

internal static partial class DefaultSoundFont
{
    // Deterministic noise, so the generated file is the same on every run.
    private static uint s_seed = 12345;

    /// <summary>
    /// A xorshift generator scaled to −1..1. The seed must not be zero, because shifts and XORs
    /// would then yield zero forever.
    /// </summary>
    private static double Noise()
    {
        s_seed ^= s_seed << 13;
        s_seed ^= s_seed >> 17;
        s_seed ^= s_seed << 5;
        return s_seed / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>Adds a one-shot sample rendered by <paramref name="render"/> (time in seconds → value); returns its index.</summary>
    private static int AddOneShot(string name, double seconds, int rootKey, Func<double, double> render)
    {
        int count = (int)(seconds * Rate);
        // Two passes are needed: the peak is known only after the whole sound is rendered. Its
        // tiny starting value avoids division by zero for a silent sound.
        var x = new double[count];
        double peak = 1e-9;
        for (int i = 0; i < count; i++)
        {
            x[i] = render((double)i / Rate);
            peak = Math.Max(peak, Math.Abs(x[i]));
        }
        int start = s_points.Count;
        for (int i = 0; i < count; i++)
        {
            // A short fade at the end so the one-shot never stops on a step.
            double fade = Math.Min(1, (count - i) / 64.0);
            // Each sound is scaled to 85% of full range, whatever its own level. The fade covers
            // the last 64 points and ends at 1/64.
            s_points.Add((short)Math.Round(x[i] / peak * 0.85 * fade * short.MaxValue));
        }
        int end = s_points.Count;
        // The padding comes after End is taken, so it separates samples without being part of one.
        s_points.AddRange(new short[Padding]);
        s_samples.Add(new HiSample
        {
            Name = name,
            Start = (uint)start,
            End = (uint)end,
            LoopStart = (uint)(start + 8),
            LoopEnd = (uint)(end - 8),
            SampleRate = Rate,
            OrigPitch = rootKey,
            SampleType = (int)EnumSampleType.FLUID_SAMPLETYPE_MONO,
        });
        return s_samples.Count - 1;
    }

    /// <summary>
    /// Falls to about 37% after each further decay seconds.
    /// </summary>
    private static double Env(double t, double decay) => Math.Exp(-t / decay);

    private static HiInstrument DrumKit()
    {
        // One filter state serves all the sounds below, so render functions must be called once
        // per point, in time order. HighPass subtracts a running average from the input, which
        // leaves the fast changes.
        double lp = 0;
        double HighPass(double v)
        {
            lp += 0.25 * (v - lp);
            return v - lp;
        }

        // The sine's argument is the integral of a falling frequency: 45 + 90·exp(−t/0.04) Hz, so
        // the pitch drops from 135 towards 45 Hz. The tom does the same from 150 towards 110 Hz.
        int kick = AddOneShot("Kick", 0.45, 36, t => Math.Sin(2 * Math.PI * (45 * t + 90 * 0.04 * (1 - Math.Exp(-t / 0.04)))) * Env(t, 0.15));
        int snare = AddOneShot("Snare", 0.35, 38, t => (0.6 * Noise() + 0.5 * Math.Sin(2 * Math.PI * 190 * t)) * Env(t, 0.08));
        // Three noise bursts start at 0, 20 and 40 ms. The conditions mute the later two until
        // their start, and Max keeps their envelopes from growing above 1 before it.
        int clap = AddOneShot("Clap", 0.3, 39, t => Noise() * (Env(t, 0.012) + 0.6 * Env(Math.Max(0, t - 0.02), 0.012) * (t > 0.02 ? 1 : 0) + 0.5 * Env(Math.Max(0, t - 0.04), 0.06) * (t > 0.04 ? 1 : 0)));
        int closedHat = AddOneShot("HatClosed", 0.12, 42, t => HighPass(Noise()) * Env(t, 0.025));
        int openHat = AddOneShot("HatOpen", 0.6, 46, t => HighPass(Noise()) * Env(t, 0.18));
        int crash = AddOneShot("Crash", 1.6, 49, t => HighPass(Noise() + 0.3 * Math.Sin(2 * Math.PI * 5100 * t)) * Env(t, 0.5));
        // Multiplying the two sines gives tones at their difference and sum, 1550 and 7950 Hz.
        int ride = AddOneShot("Ride", 1.2, 51, t => (0.5 * HighPass(Noise()) + 0.5 * Math.Sin(2 * Math.PI * 3200 * t) * Math.Sin(2 * Math.PI * 4750 * t)) * Env(t, 0.45));
        int tom = AddOneShot("Tom", 0.5, 45, t => Math.Sin(2 * Math.PI * (110 * t + 40 * 0.08 * (1 - Math.Exp(-t / 0.08)))) * Env(t, 0.18));
        int cowbell = AddOneShot("Cowbell", 0.35, 56, t => (Math.Sign(Math.Sin(2 * Math.PI * 560 * t)) + Math.Sign(Math.Sin(2 * Math.PI * 845 * t))) * 0.5 * Env(t, 0.09));
        int wood = AddOneShot("Woodblock", 0.12, 76, t => Math.Sin(2 * Math.PI * 1100 * t) * Env(t, 0.02));
        int shaker = AddOneShot("Shaker", 0.18, 70, t => HighPass(Noise()) * Math.Sin(Math.PI * Math.Min(1, t / 0.18)));

        // key → (sample, semitone shift, exclusive class)
        var map = new Dictionary<int, (int Sample, int Shift, int Excl)>
        {
            [35] = (kick, -2, 0), [36] = (kick, 0, 0), [37] = (wood, -10, 0), [38] = (snare, 0, 0), [39] = (clap, 0, 0),
            [40] = (snare, 2, 0), [41] = (tom, -7, 0), [42] = (closedHat, 0, 1), [43] = (tom, -5, 0), [44] = (closedHat, -2, 1),
            [45] = (tom, -2, 0), [46] = (openHat, 0, 1), [47] = (tom, 0, 0), [48] = (tom, 3, 0), [49] = (crash, 0, 0),
            [50] = (tom, 5, 0), [51] = (ride, 0, 0), [52] = (crash, -3, 0), [53] = (ride, 3, 0), [54] = (shaker, 5, 0),
            [55] = (crash, 4, 0), [56] = (cowbell, 0, 0), [57] = (crash, 2, 0), [58] = (shaker, -5, 0), [59] = (ride, -2, 0),
            [60] = (tom, 12, 0), [61] = (tom, 9, 0), [62] = (tom, 10, 0), [63] = (tom, 8, 0), [64] = (tom, 5, 0),
            [65] = (tom, 14, 0), [66] = (tom, 11, 0), [67] = (cowbell, 7, 0), [68] = (cowbell, 4, 0), [69] = (shaker, 0, 0),
            [70] = (shaker, 2, 0), [71] = (wood, 12, 2), [72] = (wood, 7, 2), [73] = (shaker, -3, 3), [74] = (shaker, -7, 3),
            [75] = (wood, 3, 0), [76] = (wood, 0, 0), [77] = (wood, -3, 0), [78] = (tom, 17, 4), [79] = (tom, 19, 4),
            [80] = (cowbell, 19, 5), [81] = (cowbell, 19, 5),
        };
        // The first zone has no key range and no sample, which makes it the global zone: its
        // settings apply to all the key zones after it, so it must stay first.
        var zones = new List<HiZone>
        {
            new()
            {
                gens =
                [
                    Gen(fluid_gen_type.GEN_VOLENVATTACK, Timecents(0.001)),
                    Gen(fluid_gen_type.GEN_VOLENVRELEASE, Timecents(0.6)),
                    Gen(fluid_gen_type.GEN_REVERBSEND, 120),
                ],
            },
        };
        // Sorting by key fixes the zone order, which a dictionary does not promise.
        foreach ((int key, (int sample, int shift, int excl)) in map.OrderBy(kv => kv.Key))
        {
            // With the root key set to the zone's own key, the sample plays at its recorded pitch,
            // and only the shift changes it. Key 35 thus plays the kick two semitones down. The
            // key range has to be the first generator in a zone.
            var gens = new List<HiGen>
            {
                Range(fluid_gen_type.GEN_KEYRANGE, key, key),
                Gen(fluid_gen_type.GEN_OVERRIDEROOTKEY, key),
            };
            if (shift != 0)
                gens.Add(Gen(fluid_gen_type.GEN_COARSETUNE, shift));
            // Notes in the same nonzero class cut each other off: keys 42, 44 and 46 share class
            // 1, so a closed hat stops a ringing open one.
            if (excl != 0)
                gens.Add(Gen(fluid_gen_type.GEN_EXCLUSIVECLASS, excl));
            // The sample id must be last, as SoundFont readers ignore generators that follow it.
            gens.Add(Gen(fluid_gen_type.GEN_SAMPLEID, sample));
            zones.Add(new HiZone { gens = [.. gens] });
        }
        return new HiInstrument { Name = "Drums", Zone = [.. zones] };
    }
}
