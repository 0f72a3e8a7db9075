/*
 * Drives the playback cursor of MidiLoad with made-up clock times, so no test waits for real time.
 * A sequence is built with SYNOWriter, loaded, and reset by ResetRavoVedize. Each step then calls
 * calculateTickPlayer to turn milliseconds into a tick position, and after it
 * fluid_player_callback, which hands out the events due at that position and carries out a pending
 * seek. Where a loop is tested, the beat and loop checks go between the two. At 480 ticks per
 * quarter and the default 500 ms per quarter, one millisecond is 0.96 ticks, which most expected
 * numbers below rest on.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

[Collection(MidiMapsCollection.Name)]
public class MidiCursorTests
{
    /// <summary>
    /// Sorts first because tests add events out of tick order, and the timing pass walks them in
    /// order. The reset puts the cursor at the start and must follow the load.
    /// </summary>
    private static MidiLoad FromWriter(SYNOWriter w, bool changeTempo = true)
    {
        w.StableSortEvents();
        w.CalculateTiming();
        var load = new MidiLoad { SYNO_EnableChangeTempo = changeTempo };
        Assert.True(load.SYNO_Load(w));
        load.ResetRavoVedize();
        return load;
    }

    private static SYNOWriter Notes(int resolution, params long[] ticks)
    {
        var w = new SYNOWriter(resolution);
        foreach (long t in ticks) w.AddNote(1, t, 0, 60, 100, 10);
        return w;
    }

    [Fact]
    public void Ticks_follow_time_and_speed()
    {
        var load = FromWriter(Notes(480, 0, 5000));
        load.calculateTickPlayer(1000);
        // 1000 ms x 0.96 = 960 ticks.
        Assert.Equal(960, load.SYNO_TickPlayer);
        load.ChangeSpeed(2);
        load.calculateTickPlayer(1500);
        // A new speed counts from the current position on: 960 + 500 ms x 0.96 x 2 = 1920. The
        // ticks already played are not rescaled.
        Assert.Equal(1920, load.SYNO_TickPlayer);
        load.ChangeSpeed(0);
        // A speed of 0 is refused and the previous one stays.
        Assert.Equal(2, load.Speed);
    }

    [Fact]
    public void Due_events_are_handed_out_once_and_nothing_is_allocated_when_none_is_due()
    {
        var load = FromWriter(Notes(480, 0, 480, 960));
        load.calculateTickPlayer(1);
        Assert.Equal(new long[] { 0 }, load.fluid_player_callback(1, 7)!.Select(e => e.Tick));
        // The second argument of the callback is stamped on the events it hands out.
        Assert.Equal(7, load.SYNO_LastEventPlayed!.IdSession);
        load.calculateTickPlayer(2);
        // Nothing due gives null, not an empty list, so callers have to check for it.
        Assert.Null(load.fluid_player_callback(2, 7));
        // 600 ms is tick 576, past the note at 480 and short of the one at 960.
        load.calculateTickPlayer(600);
        Assert.Equal(new long[] { 480 }, load.fluid_player_callback(600, 7)!.Select(e => e.Tick));
        load.calculateTickPlayer(5000);
        Assert.Equal(new long[] { 960 }, load.fluid_player_callback(5000, 7)!.Select(e => e.Tick));
        Assert.True(load.EndMidiEvent);
    }

    [Fact]
    public void Quantization_moves_events_to_the_grid()
    {
        var load = FromWriter(Notes(480, 130));
        load.ChangeQuantization(4);
        // The argument divides the quarter: 480 / 4 gives a grid of 120 ticks, and 130 goes to its
        // nearest line, 120.
        Assert.Equal(120, load.Quantization);
        load.calculateTickPlayer(125 * 1000 / 960.0);  // tick 125: the event of tick 130 is due at 120
        Assert.NotNull(load.fluid_player_callback(load.cur_msec, 0));
        load.ChangeQuantization(0);
        Assert.Equal(0, load.Quantization);
    }

    [Fact]
    public void A_seek_replays_state_events_and_skips_notes()
    {
        var w = new SYNOWriter(480);
        w.AddChangePreset(1, 100, 0, 5);
        w.AddControlChange(1, 200, 0, SYNOController.VOLUME_MSB, 90);
        w.AddNote(1, 300, 0, 60, 100, 10);
        w.AddText(0, 400, SYNOMeta.TextEvent, "x");
        w.AddNote(1, 1000, 0, 62, 100, 10);
        w.AddNote(1, 5000, 0, 64, 100, 10);
        var load = FromWriter(w);
        load.fluid_player_seek(1000);
        // The target is one tick early, so that an event exactly at tick 1000 is still ahead and
        // gets played.
        Assert.Equal(999, load.TickSeek);
        load.calculateTickPlayer(0);
        // The seek is carried out inside the callback, which returns the preset and controller
        // changes it passed over; the note at 300 and the text at 400 are left out.
        var out1 = load.fluid_player_callback(0, 0)!;
        Assert.Equal(new[] { SYNOCommand.PatchChange, SYNOCommand.ControlChange }, out1.Select(e => e.Command));
        Assert.Equal(999, load.SYNO_TickPlayer);
        load.calculateTickPlayer(10);
        // 10 ms adds 9.6 ticks to 999, which crosses 1000.
        Assert.Equal(1000, load.fluid_player_callback(10, 0)!.Single().Tick);

        load.fluid_player_seek(0);
        // At the very start there is no tick before to go to, so the target stays 0.
        Assert.Equal(0, load.TickSeek);
        // A raw seek only moves the position. The preset at 100 and the controller at 200 lie
        // before the target and would otherwise be replayed.
        load.SYNO_RawSeek = true;
        load.fluid_player_seek(500);
        load.calculateTickPlayer(20);
        Assert.Null(load.fluid_player_callback(20, 0));   // backwards and raw: nothing replayed
        Assert.Equal(499, load.SYNO_TickPlayer);
    }

    [Fact]
    public void Tick_end_and_signatures_update_the_cursor()
    {
        var w = Notes(480, 0, 3000);
        // The denominator is written as a power of two: 3 stands for 2^3 = 8, so this is 6/8. The
        // key of -2 means two flats.
        w.AddTimeSignature(0, 10, 6, 3);
        w.AddKeySignature(0, 10, -2, 0);
        var load = FromWriter(w);
        load.calculateTickPlayer(100);
        load.fluid_player_callback(100, 0);
        Assert.Equal((6, 8, -2), (load.SYNO_NumberBeatsMeasure, load.SYNO_NumberQuarterBeat, load.SYNO_KeySigSharpsFlats));
        load.SYNO_TickEnd = 1920;
        // 2100 ms is tick 2016, beyond the end set at 1920, so play ends there and the note at
        // 3000 is not handed out.
        load.calculateTickPlayer(2100);
        Assert.Null(load.fluid_player_callback(2100, 0));
        Assert.True(load.EndMidiEvent);
    }

    [Fact]
    public void An_inner_loop_jumps_back_then_exits()
    {
        var load = FromWriter(Notes(480, 0, 5000));
        var phases = new List<SYNOInnerLoop.InnerLoopPhase>();
        // Max counts passes, not jumps: play runs 0 to 3840, jumps to 960 once, and leaves the
        // loop when it reaches 3840 again.
        var loop = new SYNOInnerLoop { Enabled = true, Start = 0, Resume = 960, End = 3840, Max = 2, OnEventInnerLoop = (p, _, _, _) => { phases.Add(p); return true; } };
        double msec = 0;
        int jumps = 0;
        // The passes take 4000 + 3000 + 1000 ms, about 800 steps of 10 ms; the limit of 1000 ends
        // the test if the loop never exits.
        for (int step = 0; step < 1000 && load.SYNO_TickPlayer < 4800; step++, msec += 10)
        {
            load.calculateTickPlayer(msec);
            if (load.calculateBeatPlayer()) load.CheckInnerLoop(loop);
            // Read between the loop check and the callback, because the callback consumes the
            // seek. The loop sets TickSeek to Resume itself, without the one tick that
            // fluid_player_seek takes off.
            if (load.TickSeek == 960) jumps++;
            load.fluid_player_callback(msec, 0);
        }
        Assert.Equal(1, jumps);
        Assert.Equal(new[] { SYNOInnerLoop.InnerLoopPhase.Resume, SYNOInnerLoop.InnerLoopPhase.Exit }, phases);
        Assert.True(loop.Finished);
        Assert.True(load.SYNO_TickPlayer >= 4800);
        Assert.Equal("SYNOInnerLoop Enabled:True Finished:True Start:0 Resume:960 End:3840 Count:2/2", loop.ToString());
    }

    [Fact]
    public void Many_tempo_changes_do_not_drift()
    {
        var w = new SYNOWriter(480);
        // A fixed seed gives the same sequence on each run.
        var rng = new Random(3);
        long tick = 0;
        for (int i = 0; i < 1000; i++)
        {
            // A tempo change comes every 30 to 229 ticks, often within one 10 ms step or two, so a
            // rounding error made at each change would add up over the thousand of them.
            w.AddTempoChange(0, tick, 300000 + rng.Next(700000));
            w.AddNote(1, tick + rng.Next(40), 0, 60 + i % 12, 80, 20);
            tick += 30 + rng.Next(200);
        }
        foreach (float speed in new[] { 1f, 1.7f })
        {
            var load = FromWriter(w);
            load.ChangeSpeed(speed);
            const double step = 10;
            double worst = 0;
            for (double msec = 0; !load.EndMidiEvent && msec < 3_600_000; msec += step)
            {
                load.calculateTickPlayer(msec);
                var due = load.fluid_player_callback(msec, 0);
                if (due is null) continue;
                foreach (var e in due)
                {
                    // RealTime is counted at speed 1, so the clock time of an event is RealTime
                    // divided by the speed.
                    double expected = e.RealTime / speed;
                    worst = Math.Max(worst, Math.Abs(msec - expected));
                }
            }
            Assert.True(load.EndMidiEvent);
            // An event waits for the first step at or after its time, up to 10 ms; the other 2 ms
            // leave room for rounding, not for drift.
            Assert.True(worst <= step + 2, $"an event was handed out {worst:F1} ms from its time at speed {speed}");
        }
    }
}

/// <summary>
/// Covers a backward seek to a place that no tempo event precedes: there is nothing to replay, so
/// the cursor has to go back to the starting tempo by itself.
/// </summary>
[Collection(MidiMapsCollection.Name)]
public class MidiCursorSeekTempoTests
{
    [Fact]
    public void A_seek_back_before_the_first_tempo_event_plays_at_the_initial_tempo()
    {
        var w = new SYNOWriter(480);
        w.AddTempoChange(0, 960, 250000);      // no tempo event before tick 960: 120 bpm
        w.AddNote(1, 0, 0, 60, 100, 10);
        w.AddNote(1, 4000, 0, 62, 100, 10);
        w.StableSortEvents();
        var load = new MidiLoad { SYNO_EnableChangeTempo = true };
        Assert.True(load.SYNO_Load(w));
        load.ResetRavoVedize();
        // Tick 960 is reached at 1000 ms, so by 1500 ms the faster tempo is in force.
        for (int ms = 0; ms <= 1500; ms += 10)
        {
            load.calculateTickPlayer(ms);
            load.fluid_player_callback(ms, 0);
        }
        Assert.Equal(250000, load.miditempo);
        load.fluid_player_seek(100);
        load.calculateTickPlayer(1510);
        load.fluid_player_callback(1510, 0);
        Assert.Equal(500000, load.miditempo);
        load.calculateTickPlayer(1510 + 1000);
        // The seek to 100 lands on 99, and 1000 ms at 500000 microseconds per quarter adds 960
        // ticks. At the later tempo it would have added 1920.
        Assert.Equal(99 + 960, load.SYNO_TickPlayer);
    }
}
