/*
 * Checks a MidiFilePlayer started by means other than a plain play: from an in-memory SYNOWriter,
 * by switching with fades, by stop-and-play, and through the per-voice routine. Each test builds a
 * PlayerHarness, sets its callbacks before asking for playback so that no early event is missed,
 * and then advances time and compares the collected events with the harness's Starts and Ends.
 * Scale supplies the sequence for the tests that count keys or beats.
 */
using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>The other ways to play: a sequence built in memory, switching with fades, the per-voice routine; beat events.</summary>
[Collection(PlayerCollection.Name)]
public class FilePlayerFormsTests
{
    /// <summary>
    /// Eight notes one quarter apart, 240 ticks or 500 ms at 120 BPM, so position and key follow
    /// from the index: i = 3 is tick 720, 1500 ms, key 63.
    /// </summary>
    private static SYNOWriter Scale(string? name)
    {
        var writer = new SYNOWriter(deltaTicksPerQuarterNote: 240, bpm: 120) { MidiName = name };
        writer.AddTimeSignature(0, 0);
        writer.AddBPMChange(0, 0, 120);
        for (int i = 0; i < 8; i++) writer.AddNote(1, i * 240L, 0, 60 + i, 100, 200);
        return writer;
    }

    [Fact]
    public void A_sequence_built_in_memory_plays_from_its_first_tick_up_to_its_last()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        var keys = new List<int>();
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn) keys.Add(e.Value);
            return true;
        };
        // Tick 480 is the note with i = 2, so keys 62, 63 and 64 sound at 480, 720 and 960. Key 65
        // sits exactly on 1200 and is left out, while the note on the start tick is played.
        h.Player.SYNO_Play(Scale("scale"), fromTick: 480, toTick: 1200, timePosition: false);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Equal("scale", h.Starts[0].Name);
        Assert.Equal([62, 63, 64], keys); // the end tick itself is not played
    }

    [Fact]
    public void A_sequence_without_a_name_plays_as_no_name_from_a_time_position()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        var keys = new List<int>();
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn) keys.Add(e.Value);
            return true;
        };
        // 1400 ms falls between key 62 at 1000 ms and key 63 at 1500 ms, so playing starts with 63
        // and runs to the last key, 67.
        h.Player.SYNO_Play(Scale(null), fromPosition: 1400);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Equal(MidiFilePlayer.NoName, h.Starts[0].Name);
        Assert.Equal([63, 64, 65, 66, 67], keys);
    }

    [Fact]
    public void Beat_events_follow_measures_and_beats_and_a_failing_handler_only_cuts_its_step()
    {
        using var log = new LogCapture();
        // The handler below throws on purpose, so the harness is told to expect a failure; the
        // test then asserts that exactly one was counted.
        using var h = new PlayerHarness<MidiFilePlayer> { FailuresExpected = true };
        var beats = new List<(int Measure, int Beat)>();
        h.Player.OnBeatEvent = (_, _, measure, beat) =>
        {
            beats.Add((measure, beat));
            // Thrown after the beat is added, so the list still holds the third beat. Reaching
            // seven or more entries later proves that beat events went on after the exception.
            if (beats.Count == 3) throw new InvalidOperationException("beat");
        };
        h.Player.SYNO_Play(Scale("beats"));
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Contains("OnBeatEvent: exception detected. Check your callback code.", log.Messages);
        Assert.Equal((1, 1), beats[0]);
        Assert.Contains((2, 1), beats);
        Assert.True(beats.Count >= 7, string.Join(" ", beats));
        Assert.Equal(8, h.Player.SYNO_MidiLoaded!.SYNO_MidiEvents!.Count(e => e.Command == SYNOCommand.NoteOn));
        Assert.Equal(1, h.Player.AudioFailureCount);
    }

    [Fact]
    public void Switching_with_delay_fades_out_then_plays_the_other_with_a_fade_in()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.UseMidiList(("Long", Smf.Format0(480, [.. Smf.Note(0, 0, 60, 100), .. Smf.Note(4800, 0, 62, 100)])), ("Other", Smf.Format0(480, [.. Smf.Note(0, 0, 64, 100), .. Smf.Note(2400, 0, 65, 100)])));
        h.Player.SYNO_MidiName = "Long";
        h.Player.SYNO_Play(false);
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        // Selects index 1, sets the volume to 0.8 at once, and takes 500 ms for each fade. The
        // first sequence must therefore end about 500 ms after its start, and only then does the
        // second one start.
        h.Player.SYNO_SwitchMidiWithDelay(1, null, 0.8f, 500, 500);
        Assert.Equal(0.8f, h.Player.SYNO_Volume);
        Assert.Equal(EventEndMidiEnum.ApiStop, h.RunToEnd(2000));
        Assert.InRange(h.Ends[0].AtMs - h.Starts[0].AtMs, 480, 600);
        Assert.True(h.RunUntil(() => h.Starts.Count == 2, 2000));
        Assert.Equal("Other", h.Starts[1].Name);
        // Halfway through the 500 ms fade in, where the ramp stands near 0.5.
        h.Run(250);
        Assert.InRange(h.Player.volumeStartStop, 0.3f, 0.7f);
    }

    [Fact]
    public void Stop_and_play_and_play_and_pause_select_by_name_or_index()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.UseMidiList(("First", Smf.Format0(480, Smf.Note(0, 0, 60, 480))), ("Second", Smf.Format0(480, Smf.Note(0, 0, 62, 480))));
        // The part of a name wins over the index: 0 would be "First", yet "Sec" selects "Second".
        // In the next call the name is blank, so index 0 decides.
        h.Player.StopAndPlayMidi(0, "Sec");
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        Assert.Equal("Second", h.Starts[0].Name);
        // The player reports paused at once, although the old sequence has still to end and the
        // new one to start; the 300 ms pause then runs out by itself.
        h.Player.PlayAndPauseMidi(0, " ", 300);
        Assert.True(h.Player.SYNO_IsPaused);
        Assert.Equal(EventEndMidiEnum.ApiStop, h.RunToEnd());
        Assert.True(h.RunUntil(() => h.Starts.Count == 2));
        Assert.Equal("First", h.Starts[1].Name);
        Assert.True(h.RunUntil(() => !h.Player.SYNO_IsPaused, 1000));
    }

    [Fact]
    public void The_per_voice_routine_plays_on_the_main_thread_and_lets_notes_end_by_their_duration()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p =>
        {
            // Both switches are turned off before the player starts, which takes playback away
            // from the core player and the audio thread.
            p.SYNO_CorePlayer = false;
            p.audioThreadMidi = false;
        });
        var handed = new List<SYNOEvent>();
        h.Player.OnEventNotesMidi = list => handed.AddRange(list);
        // The last assertion looks for a NoteOff among the events handed to the callback, so
        // note-offs have to be kept.
        h.Player.keepNoteOff = true;
        h.Player.SYNO_Play(FilePlayerSequencerTests.TimingFile());
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Equal(7, handed.Count(e => e.Command == SYNOCommand.NoteOn));
        Assert.Contains(handed, e => e.Command == SYNOCommand.NoteOff);
    }
}
