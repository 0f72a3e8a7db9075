/*
 * Fills a footprint finder with random eight-note entries, then times repeated searches for the
 * opening notes of one of them. Encoding happens before the clock starts, so the figure is the
 * search alone, averaged over the timed runs. The exit code is 1 when that average reaches the
 * target.
 */
using System.Diagnostics;
using Sorvane.Midi;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Bench;

/// <summary>The footprint finder's search over a large library.</summary>
public sealed class FootPrintBenchmark : IBenchmark
{
    private const int Entries = 10_000;
    private const double TargetMs = 1.0;

    /// <inheritdoc/>
    public string Name => "footprint";

    /// <inheritdoc/>
    public string Summary => $"footprint search over {Entries} footprints (target under {TargetMs} ms)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        using var host = HeadlessHost.ForTests();
        var finder = new GameObject("Finder").AddComponent<SYNOFootPrint>();
        // A fixed seed, so that every run searches the same library.
        var random = new Random(1234);
        for (int i = 0; i < Entries; i++)
        {
            var notes = new List<SYNOEvent>(8);
            // The upper bounds are exclusive: notes run from 48 to 83 and durations from 100 to
            // 799.
            for (int n = 0; n < 8; n++)
                notes.Add(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = random.Next(48, 84), Duration = random.Next(100, 800) });
            var fp = finder.SYNO_Encode(notes);
            fp.Name = "piece " + i;
            finder.SYNO_MidiLib.Add(fp);
        }
        // A query of the first four notes of one entry, as a player would play them.
        var query = finder.SYNO_MidiLib[Entries / 2].Notes.GetRange(0, 4);
        int found = 0;
        for (int i = 0; i < 200; i++) found = finder.SYNO_Search(query, -1, -1).Count; // warm-up
        const int Runs = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Runs; i++) found = finder.SYNO_Search(query, -1, -1).Count;
        double ms = sw.Elapsed.TotalMilliseconds / Runs;
        Console.WriteLine($"search: {ms * 1000:F1} µs per query of 4 notes over {Entries} footprints, {found} match(es)");
        if (ms >= TargetMs)
        {
            Console.Error.WriteLine($"bench footprint: {ms:F3} ms per search is above the {TargetMs} ms target");
            return 1;
        }
        return 0;
    }
}
