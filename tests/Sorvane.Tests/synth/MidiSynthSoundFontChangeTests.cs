/*
 * Follows a SoundFont swap on a running synthesizer: wait until the voices are off, stop, replace
 * the global SoundFont, initialise again. The order matters, because voices must have ended before
 * their SoundFont is replaced.
 */
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;
using Tarvo;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthSoundFontChangeTests
{
    [Fact]
    public void Waiting_for_all_voices_then_reinitialising_moves_kept_channels_to_the_new_presets()
    {
        using var h = new SynthHarness();
        h.Synth.Channels!.EnableResetChannel = false;
        h.NoteOn(60);
        h.NoteOn(64);
        h.Render(64);

        // The manager's steps: wait for the voices (no audio block runs meanwhile), stop, swap, initialise.
        var routine = h.Synth.StartRoutine(h.Synth.ThreadWaitAllStop(-1), RoutineSegment.RealtimeUpdate);
        Assert.True(h.Host.RunUntil(() => !routine.IsRunning, 200));
        Assert.All(h.Synth.ActiveVoices!, v => Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, v.status));
        h.Synth.SYNO_StopSynth();

        var next = TestSoundFont.Build();
        // The new font is otherwise built like the old one, so the changed name is what proves
        // that the kept channel now points to the new preset.
        next.Banks![0]!.defpresets[0]!.Name = "NewSine";
        RavoVedizeGlobal.ImSFCurrent = next;
        h.Synth.SYNO_InitSynth(16, false);
        Assert.Equal(fluid_synth_status.FLUID_SYNTH_PLAYING, h.Synth.state);
        Assert.Equal("NewSine", h.Channel(0).PresetName);
        Assert.Empty(h.Synth.FreeVoices!);
    }
}
