/*
 * Builds a dense MIDI file in memory, then times how fast MidiLoad loads it and how much its
 * playback cursor costs per step. The last loaded instance from the timed rounds is walked through
 * the whole sequence, while a second instance is held near time 0 to measure steps with nothing
 * due. The load rate and the bytes allocated by those idle steps decide the exit code; the cursor
 * times are only printed.
 */
using System.Diagnostics;
using Sorvane.Midi;

namespace Sorvane.Bench;

/// <summary>Loading a large generated MIDI file (parse, convert, sort, timing pass) and the playback cursor's step.</summary>
public sealed class MidiLoadBench : IBenchmark
{
    /// <inheritdoc/>
    public string Name => "midi";

    /// <inheritdoc/>
    public string Summary => "MIDI load speed (target 2 M events/s) and cursor step cost (no allocation when nothing is due)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        byte[] file = BuildLargeFile(out int smfEvents);
        Console.WriteLine($"file: {file.Length / 1024} KiB, {smfEvents} events in the file (note-ons, note-offs, controllers, tempo)");

        var load = new MidiLoad();
        load.SYNO_Load(file); // warm-up
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // A fresh instance each round makes every round a full load; the last one stays in use
            // for the cursor pass below.
            load = new MidiLoad();
            var sw = Stopwatch.StartNew();
            if (!load.SYNO_Load(file))
            {
                Console.Error.WriteLine("bench midi: the generated file did not load");
                return 1;
            }
            // The fastest round counts, which keeps pauses from other work on the machine out of
            // the figure.
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        int loaded = load.SYNO_MidiEvents!.Count;
        // The rate is based on events written to the file, not on the loaded count, which is
        // reported separately.
        double rate = smfEvents / best;
        Console.WriteLine($"load: {best * 1000:F1} ms best of 5 — {rate / 1e6:F2} M file events/s, {loaded / best / 1e6:F2} M loaded events/s ({loaded} events)");

        // Cursor: 10 ms steps through the whole sequence, then steps with nothing due.
        load.SYNO_EnableChangeTempo = true;
        load.ResetRavoVedize();
        long handed = 0, steps = 0;
        var cursor = Stopwatch.StartNew();
        for (double msec = 0; !load.EndMidiEvent; msec += 10, steps++)
        {
            // Each step first moves the clock, then checks the beat, then collects the due events;
            // a null list counts as zero.
            load.calculateTickPlayer(msec);
            if (load.calculateBeatPlayer()) load.CheckInnerLoop(null!);
            handed += load.fluid_player_callback(msec, 0)?.Count ?? 0;
        }
        double cursorSeconds = cursor.Elapsed.TotalSeconds;
        Console.WriteLine($"cursor: {steps} steps handed out {handed} events in {cursorSeconds * 1000:F1} ms — {cursorSeconds * 1e9 / Math.Max(handed, 1):F0} ns per event handed out");

        var idle = new MidiLoad();
        idle.SYNO_Load(file);
        idle.ResetRavoVedize();
        // Takes whatever is due at time 0 before the measurement, so that the loop below finds
        // nothing left to hand out.
        idle.calculateTickPlayer(0);
        idle.fluid_player_callback(0, 0);
        const int idleSteps = 1_000_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var idleWatch = Stopwatch.StartNew();
        for (int i = 0; i < idleSteps; i++)
        {
            idle.calculateTickPlayer(0.001 * (i % 2));
            idle.calculateBeatPlayer();
            idle.fluid_player_callback(0.001 * (i % 2), 0);
        }
        double idleNs = idleWatch.Elapsed.TotalSeconds * 1e9 / idleSteps;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"cursor with nothing due: {idleNs:F1} ns per step, {allocated} bytes allocated over {idleSteps} steps");

        bool ok = rate >= 2e6 && allocated == 0;
        Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Sixteen tracks of dense notes with controllers and a tempo map, written by the toolkit's writer.</summary>
    private static byte[] BuildLargeFile(out int smfEvents)
    {
        var w = new SYNOWriter(960);
        var rng = new Random(11);
        // Counts 2000 tempo changes plus, per channel, 125,000 note events and 7,813 controllers:
        // 2,127,008 in all, so the 2 M events/s target allows about 1.06 s.
        int count = 0;
        for (int k = 0; k < 2000; k++, count++) w.AddTempoChange(0, k * 480L, 400000 + rng.Next(300000));
        for (int ch = 0; ch < 16; ch++)
        {
            long t = 0;
            for (int i = 0; i < 62_500; i++)
            {
                t += rng.Next(30);
                // Velocity stays within 1 to 126, because a note-on with velocity 0 means note-off
                // in MIDI.
                w.AddNote(ch + 1, t, ch, 30 + rng.Next(70), 1 + rng.Next(126), 10 + rng.Next(400));
                count += 2;
                if (i % 8 == 0)
                {
                    w.AddControlChange(ch + 1, t, ch, SYNOController.Expression, rng.Next(128));
                    count++;
                }
            }
        }
        // Notes can outlast the next start, as t advances by at most 29 ticks, so events must be
        // put in order before writing.
        w.StableSortEvents();
        using var ms = new MemoryStream();
        if (!w.WriteToStream(ms)) throw new InvalidOperationException("the benchmark file was not written");
        smfEvents = count;
        return ms.ToArray();
    }
}
