/*
 * These tests play small MIDI files built in memory and check when events come out, in what order,
 * and how a piece ends. Most run on the harness's manual clock: SYNO_Play starts the file,
 * RunUntil, Run or RunToEnd moves time forward, and callbacks collect events as the player hands
 * them out. The harness records starts and ends with their times, which the tests compare with
 * times worked out from ticks and tempo. The allocation tests advance the clock and call the audio
 * callback themselves, and one test uses the real MIDI thread and wall time.
 */
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.Synth.Dsp;
using Sorvane.Tests.Synth;

namespace Sorvane.Tests.Players;

/// <summary>The sequencer in time: due events, speed, seeks, inner loops, auto-restart and the end modes.</summary>
[Collection(PlayerCollection.Name)]
public class FilePlayerSequencerTests
{
    /// <summary>
    /// Ticks per quarter note. At 120 bpm a quarter lasts 500 ms, so one tick is 500 / 480, about
    /// 1.04 ms, and tick counts and milliseconds nearly agree in these files.
    /// </summary>
    private const int Ppq = 480;

    /// <summary>Five notes at 120 bpm, then a tempo change to 240 bpm at tick 960 and two more notes.</summary>
    internal static byte[] TimingFile() => Smf.Format0(Ppq,
    [
        (0, Smf.Tempo(500000)),
        (0, Smf.Program(0, 5)),
        .. Smf.Note(0, 0, 60, 100),
        .. Smf.Note(240, 0, 62, 100),
        .. Smf.Note(480, 0, 64, 100),
        .. Smf.Note(700, 0, 65, 100),
        (960, Smf.Tempo(250000)),
        .. Smf.Note(960, 0, 67, 100),
        .. Smf.Note(1440, 0, 69, 100),
        .. Smf.Note(1920, 0, 71, 240),
    ]);

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Notes_start_within_one_step_and_one_block_of_their_due_time(float speed)
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.speed = speed);
        var played = new List<(SYNOEvent Event, double AtMs)>();
        h.Player.OnMidiEvent = e =>
        {
            // The time is read inside the callback, so it is the moment of the step that hands the
            // note out. Returning true lets the note sound; false would keep it silent.
            if (e.Command == SYNOCommand.NoteOn) played.Add((e, h.NowMs));
            return true;
        };
        h.Player.SYNO_Play(TimingFile());
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());

        Assert.Equal(7, played.Count);
        // Due times count from the start event, not from SYNO_Play, so loading and start-up do not
        // count as lag.
        double start = h.Starts[0].AtMs;
        // Each note is played by the step of the first block that begins at or after its time: never early, and late
        // by less than a block (the clock's 100 ns resolution and float event times aside).
        double tickMs = 500.0 / Ppq / speed;
        foreach (var (e, at) in played)
        {
            // Event times are those at speed 1. The note at tick 960 has 1000 ms, so it is due 500
            // ms after the start at speed 2 and 2000 ms after it at speed 0.5.
            double due = e.RealTime / speed;
            double lag = at - start - due;
            Assert.InRange(lag, -0.001, PlayerHarness<MidiFilePlayer>.BlockMs);
        }
        // The tempo change is followed: the note at tick 1440 is 480 ticks at 240 bpm after the one at 960.
        Assert.InRange((played[5].AtMs - played[4].AtMs) * speed, 250 - 2 * tickMs * speed - 1, 250 + 2 * tickMs * speed + 1);
    }

    [Fact]
    public void Speed_two_halves_the_playing_time()
    {
        // Each speed gets a fresh player, and the time runs from the start event to the end event.
        // The file's last note ends at tick 2160: 1000 ms up to the tempo change, then 1200 ticks
        // at 240 bpm, 625 ms, so about 1625 ms at speed 1 and 812 ms at speed 2.
        double Elapsed(float speed)
        {
            using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_Speed = speed);
            h.Player.SYNO_Play(TimingFile());
            Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
            return h.Ends[0].AtMs - h.Starts[0].AtMs;
        }

        double normal = Elapsed(1f), twice = Elapsed(2f);
        // The end is seen by the playing routine, whose period is 15 ms (two 10 ms frames here).
        Assert.InRange(twice, normal / 2 - 25, normal / 2 + 25);
    }

    [Fact]
    public void A_seek_lands_on_its_tick_with_program_and_controllers_replayed_and_notes_skipped()
    {
        // The target tick 900 splits the file: the program, both controllers and two notes lie
        // before it, and two notes after.
        var file = Smf.Format0(Ppq,
        [
            (0, Smf.Program(0, 5)),
            (10, Smf.Control(0, 7, 90)),
            .. Smf.Note(100, 0, 60, 50),
            (300, Smf.Control(0, 10, 20)),
            .. Smf.Note(400, 0, 62, 50),
            .. Smf.Note(1000, 0, 64, 50),
            .. Smf.Note(2000, 0, 65, 50),
        ]);
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_ApplyRealTimeModulator = true);
        var notes = new List<SYNOEvent>();
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn) notes.Add(e);
            return true;
        };
        h.Player.SYNO_Play(file);
        Assert.True(h.RunUntil(() => h.Player.SYNO_MidiLoaded?.ReadyToPlay == true));
        h.Player.SYNO_TickCurrent = 900;
        // 20 ms gives the sequencer time to carry out the seek and is about 19 ticks at 120 bpm,
        // hence the upper limit of 920 below.
        h.Run(20);

        var midi = h.Player.SYNO_MidiLoaded!;
        Assert.InRange(midi.SYNO_TickPlayer, 899, 920);
        var channel = h.Player.Channels!.Channels[0];
        Assert.Equal(5, channel.prognum);
        Assert.Equal(90, channel.cc[7]);
        // This controller is written at tick 300, between the start and the target, so its value
        // shows that the events jumped over were applied.
        Assert.Equal(20, channel.cc[10]);
        Assert.DoesNotContain(notes, n => n.Tick < 900);
        h.RunToEnd();
        // Playing on gives each later note once, so the seek neither drops nor repeats what
        // follows it.
        Assert.Equal([1000L, 2000L], notes.Select(n => n.Tick));
    }

    [Theory]
    [InlineData(-10L)]
    [InlineData(100000L)]
    public void Tick_seeks_are_clamped_to_the_sequence(long asked)
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(Smf.Format0(Ppq, [.. Smf.Note(0, 0, 60, 50), .. Smf.Note(2000, 0, 62, 50)]));
        Assert.True(h.RunUntil(() => h.Player.SYNO_MidiLoaded?.ReadyToPlay == true));
        var midi = h.Player.SYNO_MidiLoaded!;
        h.Player.SYNO_TickCurrent = asked;
        long target = asked < 0 ? 0 : midi.SYNO_TickLast;
        // Without this check a last tick near 0 would make the upper clamp look right whatever the
        // seek did.
        Assert.True(midi.SYNO_TickLast >= 2000);
        h.Run(10);
        // Playing goes on for 10 ms after the seek, just under 10 ticks, so the position may lie a
        // little past the target. The lower limit is kept from going below 0 when the target is 0.
        Assert.InRange(midi.SYNO_TickPlayer, Math.Max(0, target - 1), target + 10);
    }

    [Fact]
    public void An_inner_loop_from_the_file_repeats_as_many_times_as_asked()
    {
        // The loop runs from tick 480 to 960 with a maximum of 3. The note at 100 comes before it,
        // the one at 600 inside it and the one at 1200 after it.
        var file = Smf.Format0(Ppq,
        [
            (0, Smf.Text("@ACTION:INNER_LOOP(480,960,3)")),
            .. Smf.Note(100, 0, 60, 50),
            .. Smf.Note(600, 0, 62, 50),
            .. Smf.Note(1200, 0, 64, 50),
        ]);
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        var keys = new List<int>();
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn) keys.Add(e.Value);
            return true;
        };
        h.Player.SYNO_Play(file);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());

        // The maximum counts passes in all, not extra repeats: key 62 is played three times, not
        // four, and then the piece goes on to 64.
        Assert.Equal([60, 62, 62, 62, 64], keys);
        Assert.Equal(3, h.Player.SYNO_InnerLoop.Count);
        Assert.Contains(log.Messages, l => l.StartsWith("Inner loop command detected in META SYNOInnerLoop Enabled:True", StringComparison.Ordinal));
    }

    [Fact]
    public void Auto_restart_raises_loop_then_start_with_a_new_session_without_reloading()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_MidiAutoRestart = true);
        h.Player.SYNO_Play(Smf.Format0(Ppq, Smf.Note(0, 0, 60, 100)));
        Assert.True(h.RunUntil(() => h.Starts.Count == 1));
        // The loaded sequence and the session number are kept from the first pass, to be compared
        // after the restart.
        var loaded = h.Player.SYNO_MidiLoaded;
        int session = h.Player.IdSession;

        Assert.Equal(EventEndMidiEnum.Loop, h.RunToEnd());
        Assert.True(h.RunUntil(() => h.Starts.Count == 2));
        // A restart counts as a new session, but the loaded sequence is the same object, so the
        // file was not read again.
        Assert.Equal(session + 1, h.Player.IdSession);
        Assert.Same(loaded, h.Player.SYNO_MidiLoaded);
        Assert.True(h.Player.SYNO_IsPlaying);

        // Auto-restart is still on here, so this also shows that a stop by call ends the playing
        // instead of starting another pass.
        h.Player.SYNO_Stop(true, 0);
        Assert.Equal(EventEndMidiEnum.ApiStop, h.RunToEnd());
        Assert.False(h.Player.SYNO_IsPlaying);
    }

    [Theory]
    [InlineData(ModeStopPlay.StopNoWaiting, false)]
    [InlineData(ModeStopPlay.StopWhenAllVoicesEnded, true)]
    public void The_end_waits_for_the_voices_only_when_asked(ModeStopPlay mode, bool waits)
    {
        // One long note: it is still sounding when the last event has been read.
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_ModeStopVoice = mode);
        // -1 means the end event never came. It fails both outcomes below, so a missing event
        // cannot pass for silence.
        int activeAtEnd = -1;
        // The voices are counted inside the end event, because a released note may have died away
        // by the time RunToEnd returns.
        h.Player.OnEventEndPlayMidi += (_, _) => activeAtEnd = h.Player.SYNO_StatVoiceCountActive;
        h.Player.SYNO_Play(Smf.Format0(Ppq, [.. Smf.Note(0, 0, 60, 960), (10, Smf.Control(0, 7, 100))]));
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        if (waits) Assert.Equal(0, activeAtEnd);
        else Assert.True(activeAtEnd > 0, "active " + activeAtEnd + " at " + (h.Ends[0].AtMs - h.Starts[0].AtMs));
    }

    [Fact]
    public void On_the_midi_thread_every_event_is_handed_out_in_order_however_late_the_steps_come()
    {
        // With audioThreadMidi off, SYNO_Play starts a thread of the player's own to step the
        // sequencer. It shares no lockstep with the harness, so this test checks the order of the
        // notes and leaves their timing alone.
        using var h = new PlayerHarness<MidiFilePlayer>(p =>
        {
            p.audioThreadMidi = false;
            p.SYNO_ThreadMidiWait = 5;
        });
        var keys = new List<int>();
        h.Player.OnMidiEvent = e =>
        {
            // The callback runs on the MIDI thread while the test thread reads the list at the
            // end, so both take the lock.
            if (e.Command == SYNOCommand.NoteOn) lock (keys) keys.Add(e.Value);
            return true;
        };
        h.Player.SYNO_Play(TimingFile());
        Assert.NotNull(h.Player.MidiThread);
        // The MIDI thread needs real time to run, so the limit is in wall time.
        Assert.True(h.RunUntilWall(() => h.Ends.Count > 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.Ends[0].Reason);
        lock (keys) Assert.Equal([60, 62, 64, 65, 67, 69, 71], keys);
    }

    [Fact]
    public void Blocks_without_due_events_allocate_nothing_on_the_audio_thread()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        // The first note is held for 4800 ticks, 5 s, so neither its note-off nor the second note
        // falls within the blocks measured.
        h.Player.SYNO_Play(Smf.Format0(Ppq, [.. Smf.Note(0, 0, 60, 4800), .. Smf.Note(9600, 0, 62, 100)])); // 10 s apart
        Assert.True(h.RunUntil(() => h.Player.SYNO_StatVoiceCountActive > 0));
        var block = new float[2 * PlayerHarness<MidiFilePlayer>.Block];
        var clock = h.Clock;
        void Block()
        {
            // A block of 64 frames at 48 kHz is 13333 clock ticks of 100 ns, about 1.33 ms, so the
            // sequencer's time keeps step with the audio.
            clock.Advance(TimeSpan.FromTicks(PlayerHarness<MidiFilePlayer>.Block * TimeSpan.TicksPerSecond / 48000));
            Array.Clear(block);
            h.Player.OnAudioData(block, PlayerHarness<MidiFilePlayer>.Block);
        }
        // The first blocks are left out of the measure, so that one-time allocations do not count
        // against the steady state.
        for (int i = 0; i < 200; i++) Block();
        // The counter is per thread. It sees the player's work because the test thread itself
        // calls the audio callback.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Block(); // under 3 s: the sounding note, no event due
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The note must still sound after the measure; otherwise zero bytes would only describe
        // silent blocks.
        Assert.True(h.Player.SYNO_StatVoiceCountActive > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steps_with_due_events_allocate_nothing_once_warm(bool onAudioThread)
    {
        // Two channels of short notes every 60 ticks with controllers, looped endlessly over 2 s: after the first
        // passes every step hands out events, starts and ends voices, and nothing more is allocated for it.
        var events = new List<(long, byte[])> { (0, Smf.Text("@ACTION:INNER_LOOP(1,1920,0)")), (0, Smf.Program(1, 5)) };
        // This makes 32 steps of two notes and one controller, 96 events a pass before counting
        // note-offs. The second channel's notes last 100 ticks but come every 60, so voices
        // overlap.
        for (long t = 0; t < 1920; t += 60)
        {
            events.AddRange(Smf.Note(t, 0, 60 + (int)(t / 60 % 12), 50));
            events.AddRange(Smf.Note(t + 30, 1, 48 + (int)(t / 60 % 7), 100));
            events.Add((t + 10, Smf.Control(0, 7, 80 + (int)(t / 60 % 20))));
        }
        events.AddRange(Smf.Note(4000, 0, 72, 50)); // past the loop: the sequence does not end while it loops
        using var h = new PlayerHarness<MidiFilePlayer>();
        // The MIDI thread's step is the same call; here the test thread makes it, at every block, on the audio clock.
        h.Player.SYNO_ThreadMidiWait = 1;
        int handed = 0;
        h.Player.OnEventNotesMidi = list => handed += list.Count;
        h.Player.SYNO_Play(Smf.Format0(Ppq, events));
        Assert.True(h.RunUntil(() => h.Player.SYNO_StatVoiceCountActive > 0));
        // This is switched after SYNO_Play, which would start a MIDI thread if it were already
        // off. The sequencer's steps must run on the test thread, or the per-thread counter would
        // miss them.
        h.Player.audioThreadMidi = onAudioThread;
        const int block = PlayerHarness<MidiFilePlayer>.Block;
        var data = new float[2 * block];
        var step = TimeSpan.FromTicks(block * TimeSpan.TicksPerSecond / TestSoundFont.Rate);
        // Returns the bytes allocated inside the player's own calls. The counter is read around
        // them in each block, so the clock and the dequeuing stay out of the sum.
        long Blocks(int count)
        {
            long allocated = 0;
            for (int i = 0; i < count; i++)
            {
                h.Clock.Advance(step);
                Array.Clear(data);
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The sequencer steps before the audio block is rendered, the place the MIDI
                // thread's work takes when it is not on the audio thread.
                if (!onAudioThread) h.Player.PlayMidi();
                h.Player.OnAudioData(data, block);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // The main thread's side, outside the measure: the lists go to the application and come back.
                if (i % 8 == 0) h.Player.DequeueMidiEvents();
            }
            return allocated;
        }
        Blocks(3 * 1500); // three passes of the loop (1500 blocks of 64 frames are 2 s)
        int handedBefore = handed;
        long loopsBefore = h.Player.SYNO_InnerLoop.Count;
        Assert.Equal(0, Blocks(3 * 1500));
        // The 6 s measured hold about three passes. Two are enough here, since the window need not
        // begin on a loop boundary.
        Assert.True(h.Player.SYNO_InnerLoop.Count - loopsBefore >= 2, "the loop went round " + h.Player.SYNO_InnerLoop);
        // Guards against an empty measure: notes and controllers alone come to about 288 over
        // three passes, so 200 leaves room for those at the edges.
        Assert.True(handed - handedBefore > 200, "events were handed out");
    }

    [Fact]
    public void A_note_off_releases_every_sounding_note_of_its_key_and_a_zero_length_note_still_sounds()
    {
        // 120 bpm, a tick is 500/480 ms: the key struck at 0 and again at 250 ms, the note-off written for the first
        // at 500 ms, the second's own at 1500 ms; then a note whose note-off shares its tick, at 2000 ms.
        var file = Smf.Format0(Ppq,
        [
            (0, Smf.NoteOn(0, 60)), (240, Smf.NoteOn(0, 60)), (480, Smf.NoteOff(0, 60)), (1440, Smf.NoteOff(0, 60)),
            (1920, Smf.NoteOn(0, 64)), (1920, Smf.NoteOff(0, 64)), (2400, Smf.Control(0, 7, 100)),
        ]);
        using var h = new PlayerHarness<MidiFilePlayer>();
        var notes = new List<SYNOEvent>();
        h.Player.OnMidiEvent = e =>
        {
            if (e.Command == SYNOCommand.NoteOn) notes.Add(e);
            return true;
        };
        h.Player.SYNO_Play(file);
        // The second strike comes at 250 ms, so the 300 ms below end at about 550 ms, after the
        // note-off at 500 ms and before the one at 1500 ms.
        Assert.True(h.RunUntil(() => notes.Count == 2));
        h.Run(300); // past the note-off, a second before the second strike's own
        // A voice passes if it has already ended or its volume envelope has reached the release.
        // One still in an earlier section would mean the note-off let go of just one strike.
        Assert.All(notes, n => Assert.All(n.Voices!.Cast<fluid_voice>(), v => Assert.False(v.IsPlaying && v.volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE)));

        Assert.True(h.RunUntil(() => notes.Count == 3));
        // The level is the root mean square over four blocks, about 5 ms from the strike. The
        // first key was released some 1.5 s earlier, so what is heard is the zero-length note.
        double sum = 0;
        int count = 0;
        for (int i = 0; i < 4; i++)
            foreach (float x in h.Renderer.RenderBlock())
            {
                sum += x * x;
                count++;
            }
        Assert.True(Math.Sqrt(sum / count) > 0.01, "the zero-length note is silent");
    }

    [Fact]
    public void Channel_ten_plays_the_drum_kit_whatever_program_the_file_sends()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        var drums = new List<SYNOEvent>();
        h.Player.OnMidiEvent = e =>
        {
            // Channels count from 0 in the code, so MIDI channel ten is 9.
            if (e.Command == SYNOCommand.NoteOn && e.Channel == 9) drums.Add(e);
            return true;
        };
        h.Player.SYNO_Play(Smf.Format0(Ppq, [(0, Smf.Program(9, 5)), .. Smf.Note(0, 9, 38, 240), .. Smf.Note(0, 0, 60, 240)]));
        // The callback comes before the note's voices are started, as its answer decides whether
        // they are. The wait therefore also asks for a voice on the event.
        Assert.True(h.RunUntil(() => drums.Count == 1 && drums[0].Voices is { Count: > 0 }));
        // Bank 128 is where SoundFonts keep their percussion kits; the program change to 5 has not
        // moved the channel to a melodic bank.
        Assert.Equal(128, h.Player.Channels!.Channels[9].hiPreset!.Bank);
        Assert.Equal("sine", drums[0].Voice(0).sample!.Name);
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
    }

    [Fact]
    public void Without_direct_send_nothing_sounds_but_the_application_gets_every_event()
    {
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.SYNO_DirectSendToPlayer = false);
        var handed = new List<SYNOEvent>();
        h.Player.OnEventNotesMidi = list => handed.AddRange(list);
        h.Player.SYNO_Play(FilePlayerSequencerTests.TimingFile());
        int maxVoices = 0;
        // The condition is also the probe: it is evaluated as the piece runs and keeps the highest
        // voice count seen, so a note that sounded briefly would show.
        Assert.True(h.RunUntil(() =>
        {
            maxVoices = Math.Max(maxVoices, h.Player.SYNO_StatVoiceCountActive);
            return h.Ends.Count > 0;
        }));
        Assert.Equal(0, maxVoices);
        Assert.Equal(7, handed.Count(e => e.Command == SYNOCommand.NoteOn));
    }

    [Fact]
    public void An_event_filter_that_answers_false_keeps_notes_silent_and_still_hands_them_out()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        var handed = new List<SYNOEvent>();
        h.Player.OnEventNotesMidi = list => handed.AddRange(list);
        // Note-ons alone are refused. Other events pass, which is why the program change still
        // reaches the channel in the last check.
        h.Player.OnMidiEvent = e => e.Command != SYNOCommand.NoteOn;
        h.Player.SYNO_Play(TimingFile());
        int maxVoices = 0;
        Assert.True(h.RunUntil(() =>
        {
            maxVoices = Math.Max(maxVoices, h.Player.SYNO_StatVoiceCountActive);
            return h.Ends.Count > 0;
        }));
        Assert.Equal(0, maxVoices);
        Assert.Equal(7, handed.Count(e => e.Command == SYNOCommand.NoteOn));
        Assert.Equal(5, h.Player.Channels!.Channels[0].prognum);
    }

    [Fact]
    public void Failing_application_handlers_are_logged_and_playing_goes_on()
    {
        using var log = new LogCapture();
        // The failures are provoked on purpose, so the harness is told to expect them.
        using var h = new PlayerHarness<MidiFilePlayer> { FailuresExpected = true };
        h.Player.OnEventNotesMidi = _ => throw new InvalidOperationException("notes");
        h.Player.OnMidiEvent = _ => throw new InvalidOperationException("filter");
        h.Player.OnEventStartPlayMidi += _ => throw new InvalidOperationException("start");
        h.Player.SYNO_Play(TimingFile());
        // The handlers throw again and again, yet the piece has to reach its normal end, so an
        // exception must not stop the sequencer.
        Assert.Equal(EventEndMidiEnum.MidiEnd, h.RunToEnd());
        Assert.Contains("OnEventNotesMidi: exception detected. Check your callback function.", log.Messages);
        Assert.Contains("OnMidiEvent: exception detected. Check the callback code", log.Messages);
        Assert.Contains("OnEventStartPlayMidi: exception detected. Check the callback code", log.Messages);
        Assert.True(h.Player.AudioFailureCount > 0, "the failing filter on the MIDI thread is counted");
    }
}
