/*
 * Checks how queued commands reach the voices and how voices end, are pooled and are trimmed. Most
 * tests queue commands or play notes, render a block so that the synthesizer processes them, then
 * inspect the envelope section of the voices or the ActiveVoices and FreeVoices lists. Time moves
 * only through the harness clock, which each rendered block advances, so ages and releases are set
 * by the number of frames rendered.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthQueueTests
{
    /// <summary>
    /// Builds an event without playing it; the test has to queue it and render a block before it
    /// has voices.
    /// </summary>
    private static SYNOEvent Note(int key, int session = -1) =>
        new() { Command = SYNOCommand.NoteOn, Value = key, Velocity = 100, IdSession = session };

    [Fact]
    public void Start_and_stop_queued_before_one_block_are_both_processed_in_it_in_order()
    {
        using var h = new SynthHarness();
        var note = Note(60);
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = note });
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StopEvent, MidiEvent = note });
        h.Render(64);
        // Order matters: a stop handled before the start would find no voice to release, and the
        // note would still be sounding. The comparison below uses >= so that a voice already past
        // the release section also passes.
        Assert.Single(note.Voices!);
        Assert.True(note.Voice(0).volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        Assert.Empty(h.Synth.QueueSynthCommand!);
    }

    /// <summary>
    /// Session 5 matches only the first note, while -1 matches both, hence the expected counts 1
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(-1, 2)]
    public void Note_off_all_releases_only_the_given_session(int session, int released)
    {
        using var h = new SynthHarness();
        var a = Note(60, session: 5);
        var b = Note(64, session: 7);
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = a });
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = b });
        h.Render(64);
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.NoteOffAll, IdSession = session });
        h.Render(64);
        int inRelease = h.Synth.ActiveVoices!.Count(v => v.volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        Assert.Equal(released, inRelease);
        Assert.True(a.Voice(0).volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
    }

    [Fact]
    public void A_missing_command_is_skipped_with_a_warning()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
        var note = Note(60);
        // The null goes straight into the queue, so the test takes the synthesizer's lock itself.
        // The valid command behind it shows that processing continues after the skip.
        lock (h.Synth)
        {
            h.Synth.QueueSynthCommand!.Enqueue(null!);
            h.Synth.QueueSynthCommand.Enqueue(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = note });
        }
        h.Render(64);
        Assert.Single(note.Voices!);
        Assert.True(log.Has("ProcessQueueCommand - missing command in QueueSynthCommand"));
    }

    [Fact]
    public void Without_auto_buffer_ended_voices_leave_the_active_list_unpooled()
    {
        using var h = new SynthHarness(s => s.SYNO_AutoBuffer = false);
        h.NoteOn(60);
        h.Render(64);
        h.NoteOff(60);
        // One second of audio lets the release finish, so the voice has left the active list
        // before both lists are checked.
        h.RenderLeft(48000);
        Assert.Empty(h.Synth.ActiveVoices!);
        Assert.Empty(h.Synth.FreeVoices!);
    }

    [Fact]
    public void The_pool_is_trimmed_by_count_and_age_and_emptied_after_a_rate_change()
    {
        // These settings replace the harness defaults of 100 voices and 60000 ms, under which
        // nothing would be trimmed in this test.
        using var h = new SynthHarness(s => { s.SYNO_AutoCleanVoiceLimit = 1; s.SYNO_AutoCleanVoiceTime = 500; });
        h.NoteOn(60);
        h.Program(5, channel: 1);
        h.NoteOn(60, channel: 1);
        h.Render(64);
        h.NoteOff(60);
        h.NoteOff(60, channel: 1);
        h.RenderLeft(14400); // 0.3 s: both released and ended, younger than 500 ms: the pool is above its limit but kept
        Assert.Equal(2, h.Synth.FreeVoices!.Count);
        h.RenderLeft(48000); // past 500 ms: trimmed down to the limit
        Assert.Single(h.Synth.FreeVoices!);

        // The limit is raised above the single pooled voice, so trimming by count cannot be what
        // empties the pool; only the rate change can.
        h.Synth.SYNO_AutoCleanVoiceLimit = 100;
        h.Synth.SYNO_SynthRate = 44100;
        h.Render(64);
        Assert.Empty(h.Synth.FreeVoices!);
    }

    [Fact]
    public void Clear_all_sound_releases_every_session_at_the_next_block()
    {
        using var h = new SynthHarness();
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = Note(60, 1) });
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = Note(67, 2) });
        h.Render(64);
        h.Synth.SYNO_ClearAllSound(true, 1);
        h.Render(64);
        Assert.All(h.Synth.ActiveVoices!, v => Assert.True(v.volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE));
    }

    [Fact]
    public void Waiting_for_all_voices_to_stop_ends_when_they_are_off_even_without_blocks()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        h.NoteOn(64);
        h.Render(64);
        // The routine is stepped by hand, with the clock moved 0.02 s per step. At most 99 steps,
        // just under 2 s, may pass; if the loop runs into its limit, frames reaches 101 and the
        // assertion fails.
        var wait = h.Synth.ThreadWaitAllStop(-1);
        int frames = 0;
        while (wait.MoveNext() && frames++ < 100) h.Clock.Advance(0.02); // no block rendered meanwhile
        Assert.True(frames < 100);
        Assert.All(h.Synth.ActiveVoices!, v => Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, v.status));
    }

    [Fact]
    public void Event_stop_and_generator_changes_reach_the_voices_of_the_note()
    {
        using var h = new SynthHarness();
        var note = h.NoteOn(60);
        double before = SynthHarness.Rms(h.RenderLeft(4800));
        Assert.False(note.IsOver);
        Assert.True(note.ModifySynthParameter(fluid_gen_type.GEN_ATTENUATION, 0.5f, SYNOModeGeneratorChange.Override));
        // Skips the first 640 frames after the change so that the second level is measured once
        // the new attenuation has taken hold. The 720 cB are 72 dB, inside the accepted range.
        h.RenderLeft(640);
        double after = SynthHarness.Rms(h.RenderLeft(4800));
        Assert.InRange(20 * Math.Log10(after / before), -80, -40); // 720 cB asked on top of nothing

        note.StopEvent();
        Assert.True(note.Voice(0).volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        h.RenderLeft(48000);
        Assert.True(note.IsOver);
    }
}
