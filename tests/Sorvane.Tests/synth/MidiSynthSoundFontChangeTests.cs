using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;
using Tarvo;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthSoundFontChangeTests
{
    [Fact]
    public void A_soundfont_change_stops_every_synth_after_its_voices_end_and_restarts_them_on_the_new_presets()
    {
        using var h = new SynthHarness();
        var second = new GameObject("Second").AddComponent<MidiSynth>();
        h.Host.Frame();
        second.SYNO_InitSynth(16);
        second.Channels!.EnableResetChannel = false;
        h.NoteOn(60);
        h.NoteOn(64);
        h.Render(64);

        var synths = MidiSynth.FindAllSynths();
        Assert.Equal(2, synths.Count);
        var stopped = new List<MidiSynth>();
        var routine = Scheduler.Start(MidiSynth.ThreadStopSynthsForSoundFontChange(synths, stopped), RoutineSegment.RealtimeUpdate);
        Assert.True(h.Host.RunUntil(() => !routine.IsRunning, 200));
        Assert.All(synths, s => Assert.Equal(fluid_synth_status.FLUID_SYNTH_STOPPED, s.state));
        Assert.All(h.Synth.ActiveVoices!, v => Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, v.status));
        Assert.Empty(stopped);

        var next = TestSoundFont.Build();
        next.Banks![0]!.defpresets[0]!.Name = "NewSine";
        RavoVedizeGlobal.ImSFCurrent = next;
        MidiSynth.RestartSynthsAfterSoundFontChange(synths, stopped, restartPlayers: true);
        Assert.All(synths, s => Assert.Equal(fluid_synth_status.FLUID_SYNTH_PLAYING, s.state));
        Assert.Equal("NewSine", h.Channel(0).PresetName);
        Assert.Equal("NewSine", second.Channels.Channels[0].PresetName);
    }
}
