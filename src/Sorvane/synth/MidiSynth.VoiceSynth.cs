/*
 * Gives voices a read-only view of their synthesizer, which fluid_synth_alloc_voice_LOCAL passes
 * to each voice it creates. Every getter reads the synthesizer's member at the moment of the call,
 * without a copy or a lock, so a changed setting shows at the next read.
 */
using Sorvane.Synth.Dsp;

namespace Sorvane.Synth;

// What the voices read of their synthesizer: the settings are plain fields here, seen by the voices through this view.
public partial class MidiSynth : IVoiceSynth
{
    /// <summary>
    /// The right-hand name binds to the class's own member, since an explicit interface member is
    /// reachable only through the interface; hence no recursion.
    /// </summary>
    float IVoiceSynth.OutputRate => OutputRate;
    /// <summary>
    /// The same clock supplies the time from which PerVoiceAfterAlloc has pooled voices aged.
    /// </summary>
    Tarvo.Time.Clock IVoiceSynth.VoiceClock => WorldClock;
    bool IVoiceSynth.SYNO_CorePlayer => SYNO_CorePlayer;
    bool IVoiceSynth.SYNO_WeakDevice => SYNO_WeakDevice;
    bool IVoiceSynth.dsp_64 => dsp_64;
    bool IVoiceSynth.SYNO_ApplyRealTimeModulator => SYNO_ApplyRealTimeModulator;
    bool IVoiceSynth.SYNO_ApplyModLfo => SYNO_ApplyModLfo;
    bool IVoiceSynth.SYNO_ApplyVibLfo => SYNO_ApplyVibLfo;
    bool IVoiceSynth.SYNO_EnablePanChange => SYNO_EnablePanChange;
    bool IVoiceSynth.SYNO_KillByExclusiveClass => SYNO_KillByExclusiveClass;
    bool IVoiceSynth.keepPlayingNonLooped => keepPlayingNonLooped;
    bool IVoiceSynth.AdsrSimplified => AdsrSimplified;
    float IVoiceSynth.SYNO_CutOffVolume => SYNO_CutOffVolume;
    float IVoiceSynth.SYNO_ReleaseTimeMod => SYNO_ReleaseTimeMod;
    uint IVoiceSynth.SYNO_ReleaseTimeMin => SYNO_ReleaseTimeMin;
    /// <summary>
    /// Setting SYNO_Volume to 12 is refused, so this keeps returning the earlier value.
    /// </summary>
    float IVoiceSynth.volumeGlobal => volumeGlobal;
    fluid_interp IVoiceSynth.InterpolationMethod => InterpolationMethod;
    SYNOEffectSoundFont? IVoiceSynth.SYNO_EffectSoundFont => SYNO_EffectSoundFont;
    /// <summary>
    /// The live list, possibly null: MoveVoiceToFree compacts it in place and renumbers
    /// IndexActive, so walk it only under the synthesizer's lock.
    /// </summary>
    List<fluid_voice>? IVoiceSynth.ActiveVoices => ActiveVoices;
    bool IVoiceSynth.VerboseSynth => VerboseSynth;
    bool IVoiceSynth.VerboseVoice => VerboseVoice;
    bool IVoiceSynth.VerboseOverload => VerboseOverload;
    bool IVoiceSynth.VerboseVolume => VerboseVolume;
    bool IVoiceSynth.VerboseEnvVolume => VerboseEnvVolume;
    bool IVoiceSynth.VerboseEnvModulation => VerboseEnvModulation;
    bool IVoiceSynth.VerboseCalcGen => VerboseCalcGen;
    bool IVoiceSynth.VerboseCalcVolADSR => VerboseCalcVolADSR;
    bool IVoiceSynth.VerboseCalcModADSR => VerboseCalcModADSR;
    bool IVoiceSynth.VerboseKillByExclusive => VerboseKillByExclusive;
}
