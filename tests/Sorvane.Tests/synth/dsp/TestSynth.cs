/*
 * Gives a voice its owner's settings as plain properties, which a test can switch before starting
 * a note or between renders. Values are stored as given, without checks, and nothing is passed on
 * to a voice when one changes. The single callback counts its calls.
 */
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>A synthesizer stand-in with plain settable settings, the way the voice sees its owner.</summary>
internal sealed class TestSynth : IVoiceSynth
{
    public float OutputRate { get; set; } = 48000f;
    public bool SYNO_CorePlayer { get; set; } = true;
    public bool SYNO_WeakDevice { get; set; }
    public bool dsp_64 { get; set; }
    public bool SYNO_ApplyRealTimeModulator { get; set; } = true;
    public bool SYNO_ApplyModLfo { get; set; }
    public bool SYNO_ApplyVibLfo { get; set; }
    public bool SYNO_EnablePanChange { get; set; } = true;
    public bool SYNO_KillByExclusiveClass { get; set; }
    public bool keepPlayingNonLooped { get; set; }
    public bool AdsrSimplified { get; set; }
    /// <summary>
    /// As a level, 20 x log10(0.0001) is 80 dB down; the expected end points in the envelope tests
    /// are worked out from this value.
    /// </summary>
    public float SYNO_CutOffVolume { get; set; } = 0.0001f;
    public float SYNO_ReleaseTimeMod { get; set; } = 1f;
    public uint SYNO_ReleaseTimeMin { get; set; } = 500000;
    public float volumeGlobal { get; set; } = 0.5f;
    public fluid_interp InterpolationMethod { get; set; } = fluid_interp.Linear;
    public SYNOEffectSoundFont? SYNO_EffectSoundFont { get; set; }
    /// <summary>
    /// Starts empty, and nothing in this class adds a started voice to it.
    /// </summary>
    public List<fluid_voice>? ActiveVoices { get; set; } = [];
    public bool VerboseSynth { get; set; }
    public bool VerboseVoice { get; set; }
    public bool VerboseOverload { get; set; }
    public bool VerboseVolume { get; set; }
    public bool VerboseEnvVolume { get; set; }
    public bool VerboseEnvModulation { get; set; }
    public bool VerboseCalcGen { get; set; }
    public bool VerboseCalcVolADSR { get; set; }
    public bool VerboseCalcModADSR { get; set; }
    public bool VerboseKillByExclusive { get; set; }
    public int ExclusiveKills { get; private set; }

    /// <summary>
    /// Leaves the voice untouched, so a test that wants the kill itself calls fluid_voice_kill_excl
    /// on the voice.
    /// </summary>
    public void fluid_synth_kill_by_exclusive_class(fluid_voice voice) => ExclusiveKills++;
}
