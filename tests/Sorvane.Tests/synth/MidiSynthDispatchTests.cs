/*
 * Checks how the synthesizer answers notes, control changes, program changes and its own settings.
 * Most tests send events through the harness and then read the voice status and the volume
 * envelope section, which together tell whether a voice is on, held by the pedal, releasing or
 * ended. Blocks are rendered in between where time has to pass, for instance to let a release run
 * out.
 */
using Sorvane.Midi;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthDispatchTests
{
    /// <summary>
    /// Counts below 16 are raised and counts above 256 lowered: 8 gives 16 and 300 gives 256.
    /// </summary>
    [Theory]
    [InlineData(8, 16)]
    [InlineData(16, 16)]
    [InlineData(300, 256)]
    public void Initialisation_clamps_the_channel_count(int asked, int expected)
    {
        using var h = new SynthHarness();
        h.Synth.SYNO_InitSynth(asked);
        Assert.Equal(expected, h.Synth.Channels!.Length);
        Assert.Equal(fluid_synth_status.FLUID_SYNTH_PLAYING, h.Synth.state);
    }

    [Fact]
    public void Reinitialisation_keeps_channel_presets_only_when_reset_is_disabled()
    {
        using var h = new SynthHarness();
        h.Program(5);
        h.Synth.SYNO_InitSynth(16);
        Assert.Equal("Sine", h.Channel(0).PresetName);

        // The program is chosen again because the first initialisation put the channel back on
        // Sine; without this the second half would have nothing to keep.
        h.Program(5);
        h.Synth.Channels!.EnableResetChannel = false;
        h.Synth.SYNO_InitSynth(16);
        Assert.Equal("Saw", h.Channel(0).PresetName);
    }

    [Fact]
    public void Out_of_range_volume_and_transpose_are_refused_with_their_warnings()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
        // The valid values come first so that a refusal can be told from clamping: after 11 the
        // volume must still be 2, not 10.
        h.Synth.SYNO_Volume = 2f;
        h.Synth.SYNO_Transpose = 3;
        h.Synth.SYNO_Volume = 11f;
        h.Synth.SYNO_Transpose = 25;
        Assert.Equal(2f, h.Synth.SYNO_Volume);
        Assert.Equal(3, h.Synth.SYNO_Transpose);
        Assert.True(log.Has("Set Volume value 11 not valid, must be between 0 and 10"));
        Assert.True(log.Has("Set Transpose value not valid : 25"));
    }

    [Fact]
    public void Control_changes_are_ignored_without_real_time_modulators()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = false);
        h.NoteOn(60);
        h.Control(SYNOController.Sustain, 127);
        h.Control(SYNOController.BankSelectMsb, 8);
        h.Control(SYNOController.AllNotesOff, 0);
        var channel = h.Channel(0);
        // Each of the three messages would leave its own trace: controller 64 at 127, bank 8, or a
        // voice in release.
        Assert.Equal(0, channel.cc[64]);
        Assert.Equal(0, channel.banknum);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, h.Synth.ActiveVoices![0].status);
        // The envelope sections are ordered, so a value below FLUID_VOICE_ENVRELEASE means that
        // the voice has not been released.
        Assert.True(h.Synth.ActiveVoices[0].volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
    }

    [Fact]
    public void Velocity_zero_releases_even_when_note_offs_are_not_played()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        h.Render(64);
        lock (h.Synth)
        {
            // With playNoteOff false a NoteOff event is ignored, but a NoteOn of velocity 0 still
            // releases the key. The check between the two calls shows which of them did it.
            h.Synth.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.NoteOff, Value = 60 }, playNoteOff: false);
            Assert.True(h.Synth.ActiveVoices![0].volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
            h.Synth.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 60, Velocity = 0 }, playNoteOff: false);
        }
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, h.Synth.ActiveVoices![0].volenv_section);
    }

    [Fact]
    public void Sustain_pedal_holds_a_released_note_until_it_goes_up()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        var note = h.NoteOn(60);
        h.Render(64);
        h.Control(SYNOController.Sustain, 127);
        h.NoteOff(60);
        var voice = note.Voice(0);
        // While the pedal is down, a note-off only marks the voice as sustained; its envelope does
        // not move to release.
        Assert.Equal(fluid_voice_status.FLUID_VOICE_SUSTAINED, voice.status);
        h.RenderLeft(4800);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_SUSTAINED, voice.status);
        Assert.True(SynthHarness.Rms(h.RenderLeft(640)) > 0.01);

        // Lifting the pedal starts the release at once, with no second note-off. The 48000 frames
        // that follow let it run out, after which the voice leaves ActiveVoices and the event
        // reports that it is over.
        h.Control(SYNOController.Sustain, 0);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, voice.volenv_section);
        h.RenderLeft(48000);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, voice.status);
        Assert.Empty(h.Synth.ActiveVoices!);
        Assert.True(note.IsOver);
    }

    [Fact]
    public void All_sound_off_silences_held_sustained_and_releasing_notes_of_its_channel_only()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        var held = h.NoteOn(60);
        var releasing = h.NoteOn(64);
        h.Control(SYNOController.Sustain, 127);
        var sustained = h.NoteOn(67);
        var other = h.NoteOn(60, channel: 1);
        h.Render(64);
        h.NoteOff(67);
        // With the pedal down an ordinary note-off would only sustain this note, so its voice is
        // sent into release directly.
        lock (h.Synth) releasing.Voice(0).fluid_rvoice_noteoff(true);
        h.Control(SYNOController.AllSoundOff, 0);
        // No block is rendered after the control change, so the voices must be off at once; a mere
        // release would leave them in FLUID_VOICE_ENVRELEASE.
        Assert.All(new[] { held, releasing, sustained }, e => Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, e.Voice(0).status));
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, other.Voice(0).status);
    }

    [Fact]
    public void Reset_all_controllers_lifts_the_pedal_and_releases_what_it_held()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        h.Control(SYNOController.Sustain, 127);
        h.Control(SYNOController.VOLUME_MSB, 20);
        var note = h.NoteOn(60);
        h.Render(64);
        h.NoteOff(60);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_SUSTAINED, note.Voice(0).status);
        // The reset must undo both controllers set above, volume from 20 back to 100 and pedal
        // from 127 to 0, and must release the voice that the pedal was holding.
        h.Control(SYNOController.ResetAllControllers, 0);
        Assert.Equal(0, h.Channel(0).cc[64]);
        Assert.Equal(100, h.Channel(0).cc[7]);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, note.Voice(0).volenv_section);
    }

    [Fact]
    public void A_drum_hit_cuts_the_sounding_hit_of_its_exclusive_class_but_not_itself()
    {
        using var h = new SynthHarness();
        var closed = h.NoteOn(42, channel: 9);
        h.Render(64);
        // Key 38 is not in the exclusive class that 42 and 46 share. It starts before 46, so a cut
        // that ignored the class would release it too.
        var other = h.NoteOn(38, channel: 9);
        var open = h.NoteOn(46, channel: 9);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, closed.Voice(0).volenv_section);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, open.Voice(0).status);
        Assert.True(open.Voice(0).volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        Assert.True(other.Voice(0).volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
    }

    [Fact]
    public void A_drum_hit_cuts_a_hit_of_its_class_that_the_sustain_pedal_holds()
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        h.Control(SYNOController.Sustain, 127, channel: 9);
        var closed = h.NoteOn(42, channel: 9);
        h.Render(64);
        h.NoteOff(42, channel: 9);
        var held = closed.Voice();
        Assert.Equal(fluid_voice_status.FLUID_VOICE_SUSTAINED, held.status);

        // The cut overrides the pedal: the held voice goes from sustained to release although
        // controller 64 is still 127.
        var open = h.NoteOn(46, channel: 9);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, held.volenv_section);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, open.Voice().status);
        // The fast release ends the cut hit while the pedal is still down.
        h.Render(72000);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, held.status);
        Assert.True(open.Voice().IsPlaying);
    }

    [Fact]
    public void A_second_note_on_the_same_key_releases_the_first()
    {
        using var h = new SynthHarness();
        var first = h.NoteOn(64);
        h.Render(64);
        var second = h.NoteOn(64);
        // Tested with >= because the first voice may already be past its release, in the finished
        // section.
        Assert.True(first.Voice(0).volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        Assert.Equal(fluid_voice_status.FLUID_VOICE_ON, second.Voice(0).status);
    }

    [Fact]
    public void Keep_playing_non_looped_leaves_a_one_shot_sample_sounding_after_note_off()
    {
        using var h = new SynthHarness(s => s.SYNO_KeepPlayingNonLooped = true);
        // Key 38 plays a sample without a loop and key 42 a looped one. Both get a note-off, and
        // only the looped one may react to it.
        var hit = h.NoteOn(38, channel: 9);
        var looped = h.NoteOn(42, channel: 9);
        h.Render(64);
        h.NoteOff(38, channel: 9);
        h.NoteOff(42, channel: 9);
        Assert.True(hit.Voice(0).volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);
        Assert.Equal(fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE, looped.Voice(0).volenv_section);
    }

    [Fact]
    public void An_ended_voice_is_reused_for_the_next_note_on_its_sample()
    {
        using var h = new SynthHarness();
        var first = h.NoteOn(60);
        h.Render(64);
        h.NoteOff(60);
        h.RenderLeft(48000);
        Assert.Single(h.Synth.FreeVoices!);
        // The id is read before the second note, because afterwards both events refer to the same
        // voice object and first.Voice(0) describes the note on key 62.
        int id = first.Voice(0).id;

        var second = h.NoteOn(62);
        Assert.Same(first.Voice(0), second.Voice(0));
        Assert.True(second.Voice(0).Reused);
        Assert.Equal(id, second.Voice(0).id);
        Assert.Equal(1, h.Synth.SYNO_StatVoiceCountReused);
        Assert.Empty(h.Synth.FreeVoices!);
    }

    [Theory]
    [InlineData(0, 0, "Sine")]  // exact
    [InlineData(8, 3, "Sine8")] // exact in another bank
    [InlineData(8, 5, "Saw")]   // same preset number in bank 0
    [InlineData(20, 9, "Sine")] // first preset of the lowest bank
    [InlineData(300, 5, "Saw")] // bank outside the index
    public void Program_change_finds_the_preset_with_its_fall_backs(int bank, int preset, string expected)
    {
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        var channel = h.Channel(0);
        // The bank is written straight to the channel, so the test covers the preset search alone
        // and not the bank select controllers.
        lock (h.Synth) channel.BankNum = bank;
        h.Program(preset);
        Assert.Equal(expected, channel.PresetName);
        // The channel keeps the number that was asked for even when another preset answers: bank
        // 20, preset 9 plays Sine, yet prognum stays 9.
        Assert.Equal(preset, channel.prognum);
    }

    [Fact]
    public void Drum_channel_program_changes_need_the_drum_switch_and_forced_presets_win()
    {
        using var h = new SynthHarness();
        var drums = h.Channel(9);
        Assert.Equal("Drums", drums.PresetName);
        h.Program(5, channel: 9);
        Assert.Equal("Drums", drums.PresetName);
        h.Synth.SYNO_EnablePresetDrum = true;
        // Saw is preset 5 of bank 0, so the drum channel is moved to that bank before the program
        // change that should now be accepted.
        lock (h.Synth) drums.BankNum = 0;
        h.Program(5, channel: 9);
        Assert.Equal("Saw", drums.PresetName);

        var channel = h.Channel(1);
        // While a preset is forced, program changes are only remembered: Program(0) leaves Saw
        // playing but sets LastPreset to 0. Writing -1 lifts the force and brings back that
        // remembered preset without a new program change.
        lock (h.Synth) channel.ForcedPreset = 5;
        h.Program(0, channel: 1);
        Assert.Equal("Saw", channel.PresetName);
        lock (h.Synth) channel.ForcedPreset = -1;
        Assert.Equal(0, channel.LastPreset);
        Assert.Equal("Sine", channel.PresetName);
    }
}
