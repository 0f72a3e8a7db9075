/*
 * Checks what MidiLoad makes of a file's bytes: the order, timing, note lengths and summary values
 * of its events, and the files it turns down. SmfBytes builds the input event by event, each with
 * its delta time, and Load applies options before reading because they decide which events are
 * kept. Further tests call the sort and tick search directly on hand-made lists. The second class
 * covers the header's time division, from odd resolutions to frame-based ones and zero. Unless a
 * file sets a tempo, times are counted at 500 ms per quarter.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

[Collection(MidiMapsCollection.Name)]
public class MidiLoadTests
{
    /// <summary>
    /// For files that must load; tests of a refused file call SYNO_Load themselves.
    /// </summary>
    private static MidiLoad Load(byte[] bytes, Action<MidiLoad>? options = null)
    {
        var load = new MidiLoad();
        options?.Invoke(load);
        Assert.True(load.SYNO_Load(bytes));
        return load;
    }

    [Fact]
    public void A_file_loads_sorted_and_timed()
    {
        var bytes = new SmfBytes(1, 2, 480)
            .Track().Tempo(0, 500000).Text(0, 3, "Song").Ev(0, 0xFF, 0x59, 2, 0, 0).Ev(960, 0xFF, 0x59, 2, 0xFE, 1).End()
            .Track().Text(0, 3, "Piano")
                .Ev(480, 0x90, 60, 100)      // a note-on written before the program change at the same tick
                .Ev(0, 0xC0, 5)
                .Ev(240, 0x80, 60, 0)
                .Ev(0, 0x90, 64, 90).Ev(1920, 0x80, 64, 0)
                .End()
            .ToArray();
        var load = Load(bytes);
        var ev = load.SYNO_MidiEvents!;
        Assert.Equal(480, load.SYNO_DeltaTicksPerQuarterNote);
        Assert.Equal(2, load.SYNO_TrackCount);
        // Track names are joined in track order, one per line.
        Assert.Equal("Song\nPiano", load.SequenceTrackName);
        var patch = ev.FindIndex(e => e.Command == SYNOCommand.PatchChange);
        var first = ev.FindIndex(e => e.Command == SYNOCommand.NoteOn);
        // The file has the note first, but the program change is moved ahead of it at the same
        // tick; otherwise the note would start on the old preset.
        Assert.True(patch < first);
        var note = ev[first];
        // At 500/480 ms per tick, tick 480 is 500 ms and 240 ticks last 250 ms.
        Assert.Equal((480L, 500f, 240, 250L), (note.Tick, note.RealTime, note.Length, note.Duration));
        // Measures and beats count from 1, so the second quarter of the piece is beat 2 of measure
        // 1.
        Assert.Equal((1, 2), (note.Measure, note.Beat));
        // The byte 0xFE is a signed -2. The later of the two key signatures is the one reported.
        Assert.Equal(-2, load.SYNO_KeySigSharpsFlats);
        Assert.Equal(1, load.SYNO_KeySigMajorMinor);
        Assert.Equal(480, load.SYNO_TickFirstNote);
        // The second note starts at tick 720, which is 750 ms, and its 1920 ticks last 2000 ms, so
        // the piece ends at 2750 ms.
        Assert.Equal(720 * 500 / 480f + 2000f, load.SYNO_DurationMS);   // the last note's end
        Assert.Equal(120.0, load.SYNO_InitialTempo);
        // Index is the position after sorting, not the place in the file.
        for (int i = 0; i < ev.Count; i++) Assert.Equal(i, ev[i].Index);
        // Note-offs are folded into the length of their notes, and both they and the end marks are
        // left out unless asked for.
        Assert.DoesNotContain(ev, e => e.Command == SYNOCommand.NoteOff || e.Meta == SYNOMeta.EndTrack);
    }

    [Fact]
    public void The_duration_is_the_latest_end_of_any_note()
    {
        // 480 ticks per quarter at 120 bpm: a tick is 500/480 ms. A bass note held 8 beats from tick 0 outlasts the
        // melody, whose last note-on comes at beat 2 and ends at beat 3.
        var bytes = new SmfBytes(1, 2, 480)
            .Track().Ev(0, 0x90, 36, 100).Ev(3840, 0x80, 36, 0).End()
            .Track().Ev(480, 0x90, 60, 100).Ev(480, 0x80, 60, 0).Ev(0, 0x90, 62, 100).Ev(480, 0x80, 62, 0).End()
            .ToArray();
        var load = Load(bytes);
        // The last note is the one that starts last, which is not the one that ends last: the bass
        // gives 3840 x 500 / 480 = 4000 ms.
        Assert.Equal(62, load.SYNO_EventLastNote!.Value);
        Assert.Equal(4000f, load.SYNO_DurationMS);
        Assert.Equal(TimeSpan.FromSeconds(4), load.SYNO_Duration);
    }

    [Fact]
    public void Note_offs_and_end_tracks_are_kept_on_request()
    {
        // A note-on with velocity 0 counts as the release of key 60.
        var bytes = new SmfBytes(1, 1, 480).Track()
            .Ev(0, 0x90, 60, 100).Ev(100, 0x90, 60, 0).Ev(0, 0x90, 61, 100).End(20).ToArray();
        var load = Load(bytes, l => { l.SYNO_KeepNoteOff = true; l.SYNO_KeepEndTrack = true; });
        var ev = load.SYNO_MidiEvents!;
        Assert.Equal(SYNOCommand.NoteOn, ev[0].Command);
        Assert.Equal(100, ev[0].Length);
        var off = ev.Single(e => e.Command == SYNOCommand.NoteOff && e.Value == 60);
        // A kept note-off has no length of its own, and its duration is marked -1.
        Assert.Equal((100L, -1L), (off.Tick, off.Duration));
        // With no release before the end of the track, the note-on of key 61 is itself turned into
        // a NoteOff record, so it does not sound without end.
        Assert.Equal(SYNOCommand.NoteOff, ev.Single(e => e.Value == 61 && e.Tick == 100 && e.Command != SYNOCommand.MetaEvent).Command); // never released
        Assert.Equal(SYNOMeta.EndTrack, ev[^1].Meta);
        Assert.Equal("End Track", ev[^1].Info);
    }

    [Fact]
    public void A_format_0_file_is_split_by_channel()
    {
        var bytes = new SmfBytes(0, 1, 96).Track()
            .Tempo(0, 400000).Ev(0, 0x99, 36, 100).Ev(0, 0x90, 60, 100).Ev(96, 0x89, 36, 0).Ev(0, 0x80, 60, 0).End().ToArray();
        var load = Load(bytes);
        // Track 0 takes the metas, then each channel in use gets a track, in channel order:
        // channel 0 is track 1 and channel 9 is track 2, although the drum note comes first in the
        // file.
        Assert.Equal(3, load.SYNO_TrackCount);
        Assert.Equal(0, load.SYNO_MidiEvents!.Single(e => e.Meta == SYNOMeta.SetTempo && e.Command == SYNOCommand.MetaEvent).Track);
        Assert.Equal(1, load.SYNO_MidiEvents!.Single(e => e.Channel == 0 && e.Command == SYNOCommand.NoteOn).Track);
        Assert.Equal(2, load.SYNO_MidiEvents!.Single(e => e.Channel == 9).Track);
        Assert.Equal(400000, load.SYNO_MicrosecondsPerQuarterNote);
    }

    [Fact]
    public void Files_without_events_or_not_midi_fail_with_a_logged_reason()
    {
        using var log = new LogCapture();
        // End marks are dropped by default, which leaves this file with no events at all. When
        // they are kept, the same bytes load.
        var onlyEnds = new SmfBytes(1, 2, 480).Track().End().Track().End(10).ToArray();
        Assert.False(new MidiLoad().SYNO_Load(onlyEnds));
        Assert.True(log.Messages.Exists(m => m.Contains("No midi event found", StringComparison.Ordinal)));
        Assert.True(new MidiLoad { SYNO_KeepEndTrack = true }.SYNO_Load(onlyEnds));
        Assert.False(new MidiLoad().SYNO_Load([1, 2, 3]));
        Assert.False(new MidiLoad().SYNO_LoadFile("/nonexistent/file.mid"));
        var zeroTempo = new SmfBytes(1, 1, 480).Track().Tempo(0, 0).Ev(0, 0x90, 60, 1).Ev(10, 0x80, 60, 0).End().ToArray();
        var load = Load(zeroTempo);
        // A tempo of 0 would make time stand still; the event is given 500000 microseconds per
        // quarter, 120 bpm, instead.
        Assert.Equal(500000, load.SYNO_MidiEvents![0].Value);
    }

    [Fact]
    public void Searches_and_reads_by_tick()
    {
        var list = new long[] { 0, 100, 100, 200 }.Select(t => new SYNOEvent { Tick = t }).ToList();
        // Among equal ticks the first is found. Between two ticks the later event is taken (150
        // gives index 3), past the end the last index, and a null list gives -1.
        Assert.Equal(1, MidiLoad.SYNO_SearchEventFromTick(list, 100));
        Assert.Equal(3, MidiLoad.SYNO_SearchEventFromTick(list, 150));
        Assert.Equal(3, MidiLoad.SYNO_SearchEventFromTick(list, 300));
        Assert.Equal(0, MidiLoad.SYNO_SearchEventFromTick(list, 0));
        Assert.Equal(-1, MidiLoad.SYNO_SearchEventFromTick(null!, 0));

        var load = new MidiLoad { SYNO_MidiEvents = new long[] { 0, 100, 200, 300, 400 }.Select(t => new SYNOEvent { Tick = t }).ToList() };
        var read = load.SYNO_ReadMidiEvents(100, 200);
        // Both ends of the range are included.
        Assert.Equal(new long[] { 100, 200 }, read.Select(e => e.Tick));
        // Both positions end on tick 300, that of the first event after the range.
        Assert.Equal((300L, 300L), (load.SYNO_TickLast, load.SYNO_TickCurrent));
    }

    /// <summary>
    /// A note falls in the longest class whose full length it reaches: with 480 ticks per quarter,
    /// 240 is still an eighth and 239 is already a sixteenth.
    /// </summary>
    [Theory]
    [InlineData(1920, SYNOEvent.EnumLength.Whole)]
    [InlineData(960, SYNOEvent.EnumLength.Half)]
    [InlineData(480, SYNOEvent.EnumLength.Quarter)]
    [InlineData(240, SYNOEvent.EnumLength.Eighth)]
    [InlineData(239, SYNOEvent.EnumLength.Sixteenth)]
    public void Note_length_classes(int length, SYNOEvent.EnumLength expected) =>
        Assert.Equal(expected, new MidiLoad { SYNO_DeltaTicksPerQuarterNote = 480 }.NoteLength(new SYNOEvent { Length = length }));

    [Fact]
    public void The_sort_is_stable_and_orders_by_class_at_one_tick()
    {
        // 5000 events on 50 ticks put about 100 on each, so nearly all the order rests on class
        // and stability. Value holds the place in the input, which makes events of one class
        // distinguishable.
        var rng = new Random(7);
        var list = new List<SYNOEvent>();
        for (int i = 0; i < 5000; i++)
        {
            int kind = rng.Next(4);
            list.Add(new SYNOEvent
            {
                Tick = rng.Next(50),
                Command = kind switch { 0 => SYNOCommand.PatchChange, 1 => SYNOCommand.MetaEvent, _ => SYNOCommand.NoteOn },
                Meta = kind == 1 && rng.Next(3) == 0 ? SYNOMeta.EndTrack : SYNOMeta.TextEvent,
                Value = i,
            });
        }
        var sorted = MidiLoad.SYNO_SortEvents(list)!;
        // At one tick, program changes and metas come first, notes next and end marks last; inside
        // a class the input order holds.
        var expected = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Tick)
            .ThenBy(p => p.e.Command == SYNOCommand.PatchChange || (p.e.Command == SYNOCommand.MetaEvent && p.e.Meta != SYNOMeta.EndTrack) ? 0 : p.e.Meta == SYNOMeta.EndTrack && p.e.Command == SYNOCommand.MetaEvent ? 2 : 1)
            .ThenBy(p => p.i).Select(p => p.e.Value);
        Assert.Equal(expected, sorted.Select(e => e.Value));
    }
}

/// <summary>
/// Covers the time division of the header, from which the length of a tick is worked out.
/// </summary>
[Collection(MidiMapsCollection.Name)]
public class MidiLoadResolutionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(0x7FFF)]
    public void Odd_resolutions_load_and_time_the_notes(int division)
    {
        // Each note lasts one quarter, so the expected times are the same for all divisions.
        // 0x7FFF is the largest one, as the top bit marks a frame-based division.
        var bytes = new SmfBytes(1, 1, division).Track().Ev(0, 0x90, 60, 100).Ev(division, 0x80, 60, 0).Ev(0, 0x90, 62, 100).Ev(division, 0x80, 62, 0).End().ToArray();
        var load = new MidiLoad();
        Assert.True(load.SYNO_Load(bytes));
        Assert.Equal(division, load.SYNO_DeltaTicksPerQuarterNote);
        // Compared to two decimals, since a tick is not a round number of milliseconds for all
        // divisions: 500 / 7 is about 71.43.
        Assert.Equal(500f, load.SYNO_MidiEvents![1].RealTime, 2);
        Assert.Equal(500, load.SYNO_MidiEvents[0].Duration);
    }

    [Theory]
    [InlineData(24, 40, 1000.0 / (24 * 40))]
    [InlineData(25, 40, 1000.0 / (25 * 40))]
    [InlineData(29, 40, 1001.0 / (30 * 40))]   // 29.97 frames per second, drop frame
    [InlineData(30, 80, 1000.0 / (30 * 80))]
    public void Smpte_divisions_time_a_tick_as_a_fraction_of_a_frame_whatever_the_tempo_events_say(int frames, int ticksPerFrame, double msPerTick)
    {
        // The high byte is the frame rate as a negative number and the low byte the ticks per
        // frame: 24 and 40 give 0xE8 and 0x28, so 0xE828.
        int division = (256 - frames) << 8 | ticksPerFrame;
        var bytes = new SmfBytes(1, 1, division).Track()
            .Tempo(0, 250000).Ev(0, 0x90, 60, 100).Ev(1000, 0x80, 60, 0)
            .Tempo(500, 2000000).Ev(0, 0x90, 62, 100).Ev(1000, 0x80, 62, 0).End().ToArray();
        var load = new MidiLoad { SYNO_EnableChangeTempo = true };
        Assert.True(load.SYNO_Load(bytes));
        Assert.True(load.IsSmpte);
        Assert.Equal((division, ticksPerFrame), (load.TimeDivision, load.SmpteTicksPerFrame));
        var notes = load.SYNO_MidiEvents!.Where(e => e.Command == SYNOCommand.NoteOn).ToList();
        // The second note starts at tick 1500. At 25 frames of 40 ticks a tick is 1 ms, so that is
        // 1500 ms, with both tempo events ignored.
        Assert.Equal(1500 * msPerTick, notes[1].RealTime, 2);
        Assert.Equal(Math.Round(1000 * msPerTick), notes[1].Duration);
        Assert.InRange(load.SYNO_DurationMS, 2500 * msPerTick - 1, 2500 * msPerTick + 1); // note durations count whole milliseconds
        // The cursor hands the tempo events out and keeps the frame clock.
        load.ResetRavoVedize();
        // Runs to the time of tick 2600, past the second tempo event at 1500 and the last note's
        // end at 2500, so both tempo events have gone through the cursor.
        for (int step = 0; step * 10 < 2600 * msPerTick; step++)
        {
            load.calculateTickPlayer(step * 10);
            load.fluid_player_callback(step * 10, 0);
        }
        Assert.Equal(msPerTick, load.SYNO_Pulse, 9);
    }

    [Theory]
    [InlineData(0xE928)]   // 23 frames per second
    [InlineData(0xE700)]   // 0 ticks per frame
    public void Smpte_divisions_that_do_not_exist_are_refused(int division)
    {
        using var log = new LogCapture();
        var bytes = new SmfBytes(1, 1, division).Track().Ev(0, 0x90, 60, 100).Ev(10, 0x80, 60, 0).End().ToArray();
        // A rate of 23 frames is not one of the four that exist, and 0 ticks per frame would leave
        // a tick without a length.
        Assert.False(new MidiLoad().SYNO_Load(bytes));
        Assert.Contains(log.Messages, m => m.Contains("SMPTE time division", StringComparison.Ordinal));
    }

    [Fact]
    public void A_resolution_of_zero_loads_without_a_tempo()
    {
        using var log = new LogCapture();
        var bytes = new SmfBytes(1, 1, 0).Track().Ev(0, 0x90, 60, 100).Ev(10, 0x80, 60, 0).End().ToArray();
        var load = new MidiLoad();
        Assert.True(load.SYNO_Load(bytes));
        // With no resolution a tick has no length, so the pulse stays 0 and the reason is logged;
        // the load itself still succeeds.
        Assert.Equal(0, load.SYNO_Pulse);
        Assert.True(log.Has("DeltaTicksPerQuarterNote is not set, tempo can't be defined"));
        // Nothing is asserted from here on: the cursor calls must simply not throw with a pulse of
        // 0.
        load.ResetRavoVedize();
        load.calculateTickPlayer(10);
        load.fluid_player_callback(10, 0);
    }
}
