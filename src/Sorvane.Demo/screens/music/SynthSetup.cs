using Sorvane.Synth;

namespace Sorvane.Demo.Screens.Music;

/// <summary>The synthesizer as the demo plays it: 48 kHz, real-time modulators, pan, both LFOs and the filter on.</summary>
internal static class SynthSetup
{
    /// <summary>Settings read at the synthesizer's start. Call right after adding the component.</summary>
    public static void BeforeStart(MidiSynth synth)
    {
        synth.SYNO_CorePlayer = true;
        synth.SYNO_EnableFreeSynthRate = true;
        synth.OutputRate = 48000;
        synth.indexBuffSize = 2; // 256 frames, about 5 ms a block
        synth.SYNO_ApplyRealTimeModulator = true;
        synth.SYNO_ApplyModLfo = true;
        synth.SYNO_ApplyVibLfo = true;
        synth.SYNO_EnablePanChange = true;
        synth.audioThreadMidi = true;
        synth.SYNO_DirectSendToPlayer = true;
    }

    /// <summary>Settings of parts the synthesizer builds at its start. Call once it has started.</summary>
    public static void AfterStart(MidiSynth synth)
    {
        if (synth.SYNO_EffectSoundFont is { } fx) fx.EnableFilter = true;
    }
}
