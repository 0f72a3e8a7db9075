/*
 * Offers the synthesizer benchmark as a System.CommandLine command, with its options declared as
 * fields and checked by their parsers. The constructor registers the options; Run reads their
 * values, warms up a SynthBench and then measures every voice count with each interpolation,
 * effects off and on. Each result goes into a list and, in text mode, straight to the console
 * through Row, followed by a summary. With --json, only the document built by Json is printed,
 * after the last measurement.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sorvane.Synth.Dsp;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane bench synth [--voices N] [--seconds S] [--json]</c>: rendering speed and allocation of the full synthesizer.</summary>
public sealed class BenchSynthCommand : CliCommand
{
    /// <summary>Voice-samples per second, in millions, aimed at with linear interpolation and the filter on.</summary>
    public const int TargetMillions = 300;

    /// <summary>
    /// Nullable, so that leaving the option out (null) can be told from a number; Run then uses the
    /// three default counts. The limit comes from SynthBench, which keeps the description, the
    /// check and the message in step.
    /// </summary>
    private readonly Option<int?> _voices = new("--voices")
    {
        Description = $"Measure this many voices only (1..{SynthBench.MaxVoices}; default 64, 256 and 1024)",
        HelpName = "N",
        CustomParser = r => CliOptions.ParseInt(r, 1, SynthBench.MaxVoices, $"--voices takes a whole number from 1 to {SynthBench.MaxVoices}"),
    };

    /// <summary>
    /// The default 0.3 stands in two places: the factory covers a missing option, and ?? covers a
    /// parse that yields no number. Change both together, along with the description.
    /// </summary>
    private readonly Option<double> _seconds = new("--seconds")
    {
        Description = "Seconds of audio rendered per measurement (default 0.3, at most 60)",
        HelpName = "S",
        DefaultValueFactory = _ => 0.3,
        CustomParser = r => CliOptions.ParseDouble(r, 1e-6, 60, "--seconds takes a number of seconds above 0, at most 60") ?? 0.3,
    };

    private readonly Option<bool> _json = CliOptions.Json();

    /// <summary>Makes the command.</summary>
    public BenchSynthCommand() : base("synth",
        "Voice-samples per second per interpolation (filter on, effects off and on) and bytes allocated per block.",
        "sorvane bench synth", "sorvane bench synth --voices 256 --json")
    {
        // The parser knows only options added here, and Run looks the values up by these same
        // instances.
        Add(_voices);
        Add(_seconds);
        Add(_json);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        int? only = parse.GetValue(_voices);
        // A given count replaces the default list, so --voices 256 measures 256 voices alone.
        List<int> voiceCounts = only is int n ? [n] : [64, 256, 1024];
        bool json = parse.GetValue(_json);
        double seconds = parse.GetValue(_seconds);

        var results = new List<SynthBench.Result>();
        // Disposed before the report is made, which needs only the collected results. The warm-up
        // below runs at 64 voices whatever --voices says, for at most 0.15 s per combination.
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
                        // Kept in both modes, since the summary and the JSON need the full set;
                        // the console row is only for text mode, where it shows progress.
                        results.Add(r);
                        if (!json) Console.WriteLine(Row(r));
                    }
        }
        if (json) Console.WriteLine(Json(results));
        else
        {
            // One allocating combination is enough to raise this figure, because it is the maximum
            // over all rows and not an average.
            long worst = results.Max(r => r.BytesPerBlock);
            Console.WriteLine($"allocated per block (worst): {worst} bytes");
            // The same rows that TargetMillions speaks of: linear interpolation without effects.
            // The best of them is shown for information, and the command returns 0 either way.
            var linear = results.Where(r => r.Interpolation == fluid_interp.Linear && !r.Effects).ToList();
            if (linear.Count > 0)
            {
                double best = linear.Max(r => r.VoiceSamplesPerSecond) / 1e6;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "linear, filter on, effects off: {0:F1} M voice-samples/s at best (target {1} M)", best, TargetMillions));
            }
        }
        return 0;
    }

    /// <summary>
    /// Formats one result with the invariant culture, dividing the rate by a million: 300000000
    /// voice-samples/s prints as 300.0 M.
    /// </summary>
    private static string Row(SynthBench.Result r) => string.Format(CultureInfo.InvariantCulture,
        "voices {0,5}  interp {1,-7} effects {2,-3}  {3,8:F1} M voice-samples/s  {4,7:F1}x real time  {5} bytes/block",
        r.Voices, InterpName(r.Interpolation), r.Effects ? "on" : "off", r.VoiceSamplesPerSecond / 1e6, r.RealTimeFactor, r.BytesPerBlock);

    /// <summary>
    /// The fallback arm gives order7 for every value not listed, so a new interpolation needs its
    /// own arm to be told apart in the reports.
    /// </summary>
    private static string InterpName(fluid_interp interp) => interp switch
    {
        fluid_interp.None => "none",
        fluid_interp.Linear => "linear",
        fluid_interp.Cubic => "cubic",
        _ => "order7",
    };

    /// <summary>
    /// Builds the document in memory and returns it as a string. The top level holds the conditions
    /// shared by all rows and the largest allocation; the results array keeps the order of
    /// measurement.
    /// </summary>
    private static string Json(List<SynthBench.Result> results)
    {
        using var stream = new MemoryStream();
        // Closing this block flushes the writer; reading the stream any earlier could return a
        // cut-off document.
        using (var w = new Utf8JsonWriter(stream, CliJson.Options))
        {
            w.WriteStartObject();
            w.WriteNumber("rate", SynthBench.Rate);
            w.WriteNumber("blockFrames", SynthBench.BlockFrames);
            w.WriteBoolean("filter", true);
            // The long literal makes this a 64-bit product, and the result is in plain
            // voice-samples, directly comparable with each row's rate.
            w.WriteNumber("targetLinearVoiceSamplesPerSecond", TargetMillions * 1_000_000L);
            w.WriteNumber("bytesPerBlockMax", results.Max(r => r.BytesPerBlock));
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteNumber("voices", r.Voices);
                w.WriteString("interp", InterpName(r.Interpolation));
                w.WriteBoolean("effects", r.Effects);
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
