/*
 * Runs the synthesizer benchmark from raw command-line arguments and reports it as text or as one
 * JSON document. Run checks the subject and the options by hand, then has a single SynthBench
 * measure every voice count with each interpolation, effects off and on. The results collect in a
 * list: in text mode Row prints each as soon as it is measured and a summary follows, while in
 * JSON mode Json writes them all at the end. Usage errors return 2; a finished run returns 0
 * whatever the speed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sorvane.Synth.Dsp;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane bench synth [--voices N] [--json]</c>: rendering speed and allocation of the full synthesizer.</summary>
public sealed class BenchCommand : ICliCommand
{
    /// <summary>Voice-samples per second, in millions, aimed at with linear interpolation and the filter on.</summary>
    public const int TargetMillions = 300;

    /// <inheritdoc/>
    public string Name => "bench";

    /// <inheritdoc/>
    public IReadOnlyList<string> Help { get; } =
    [
        "bench synth [--voices N] [--json] [--seconds S] — voice-samples per second per interpolation (filter on, effects off and on) and bytes allocated per block",
    ];

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        // The subject has to come first; the option loop below therefore starts at index 1.
        if (args.Length == 0 || args[0] != "synth")
        {
            Console.Error.WriteLine("sorvane: bench needs a subject: bench synth [--voices N] [--json]");
            return 2;
        }
        var voiceCounts = new List<int> { 64, 256, 1024 };
        bool json = false;
        double seconds = 0.3;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // The whole check sits in the when clause, so a missing, non-numeric or
                // out-of-range value falls through to default: "--voices 0" is reported as bad
                // option '--voices'. The extra i++ steps over the value just used.
                case "--voices" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 && n <= SynthBench.MaxVoices:
                    voiceCounts = [n];
                    i++;
                    break;
                // NaN fails s > 0 and infinity fails s <= 60, so both are refused like any other
                // bad value.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 60:
                    seconds = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"sorvane: bench synth: bad option '{args[i]}' (--voices takes 1..{SynthBench.MaxVoices}, --seconds 0..60)");
                    return 2;
            }
        }

        var results = new List<SynthBench.Result>();
        // One bench serves the warm-up and all measurements. The warm-up takes at most 0.15 s per
        // combination, and its results are dropped.
        using (var bench = new SynthBench())
        {
            // Let the JIT settle on its optimised code for every path before anything is measured.
            foreach (var interp in SynthBench.Interpolations)
                foreach (bool effects in new[] { false, true })
                    bench.Measure(64, interp, effects, Math.Min(seconds, 0.15));
            foreach (int voices in voiceCounts)
                foreach (var interp in SynthBench.Interpolations)
                    foreach (bool effects in new[] { false, true })
                    {
                        var r = bench.Measure(voices, interp, effects, seconds);
                        results.Add(r);
                        // Held back in JSON mode, so that standard output carries nothing but the
                        // document.
                        if (!json) Console.WriteLine(Row(r));
                    }
        }
        if (json) Console.WriteLine(Json(results));
        else
        {
            // Max throws on an empty list, but voiceCounts always holds at least one entry, so
            // there are results to compare whenever there are interpolations.
            long worst = results.Max(r => r.BytesPerBlock);
            Console.WriteLine($"allocated per block (worst): {worst} bytes");
            var linear = results.Where(r => r.Interpolation == fluid_interp.Linear && !r.Effects).ToList();
            if (linear.Count > 0)
            {
                // Takes the fastest voice count and only prints it beside the target; missing the
                // target is not an error here.
                double best = linear.Max(r => r.VoiceSamplesPerSecond) / 1e6;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "linear, filter on, effects off: {0:F1} M voice-samples/s at best (target {1} M)", best, TargetMillions));
            }
        }
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, and the fixed widths line the rows up under
    /// each other.
    /// </summary>
    private static string Row(SynthBench.Result r) => string.Format(CultureInfo.InvariantCulture,
        "voices {0,5}  interp {1,-7} effects {2,-3}  {3,8:F1} M voice-samples/s  {4,7:F1}x real time  {5} bytes/block",
        r.Voices, InterpName(r.Interpolation), r.Effects ? "on" : "off", r.VoiceSamplesPerSecond / 1e6, r.RealTimeFactor, r.BytesPerBlock);

    /// <summary>
    /// Names shared by the text rows and the JSON; any value other than the first three is reported
    /// as order7.
    /// </summary>
    private static string InterpName(fluid_interp interp) => interp switch
    {
        fluid_interp.None => "none",
        fluid_interp.Linear => "linear",
        fluid_interp.Cubic => "cubic",
        _ => "order7",
    };

    private static string Json(List<SynthBench.Result> results)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, flushing it into the
        // stream, before ToArray reads the bytes.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("rate", SynthBench.Rate);
            w.WriteNumber("blockFrames", SynthBench.BlockFrames);
            w.WriteBoolean("filter", true);
            // Converted from millions to the unit of voiceSamplesPerSecond below: 300 becomes
            // 300000000.
            w.WriteNumber("targetLinearVoiceSamplesPerSecond", TargetMillions * 1_000_000L);
            w.WriteNumber("bytesPerBlockMax", results.Max(r => r.BytesPerBlock));
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteNumber("voices", r.Voices);
                w.WriteString("interp", InterpName(r.Interpolation));
                w.WriteBoolean("effects", r.Effects);
                // Rates are rounded to whole voice-samples and the real-time factor to two
                // decimals; the text rows format the unrounded values themselves.
                w.WriteNumber("voiceSamplesPerSecond", Math.Round(r.VoiceSamplesPerSecond));
                w.WriteNumber("realTimeFactor", Math.Round(r.RealTimeFactor, 2));
                w.WriteNumber("bytesPerBlock", r.BytesPerBlock);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
