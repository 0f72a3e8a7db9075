namespace Sorvane.Synth.Dsp;

/// <summary>
/// What a voice reads of the synthesizer that owns it: the settings that shape rendering, the SoundFont effect
/// settings, the active voices and the exclusive-class kill.
/// </summary>
/// <remarks>
/// The synthesizer implements it; tests and benchmarks drive voices through small implementations of their own.
/// Members are read by the voice under the synthesizer lock (audio thread or dispatching thread); settings are
/// plain values, a change shows at the next block. The lock is a monitor on the implementing object.
/// </remarks>
public interface IVoiceSynth
{
    /// <summary>Output sample rate in hertz.</summary>
    float OutputRate { get; }

    /// <summary>
    /// Called by a voice just before a note-off, a kill, an end or a start changes its status or volume envelope
    /// section: the owner, which reads those at every block, then knows to look at every voice again. Any thread that
    /// may change the voice (render lanes included). Nothing by default.
    /// </summary>
    void VoiceStateChanging() { }

    /// <summary>The clock voices read their start time from: the synthesizer's world's (the current one by default).</summary>
    Tarvo.Time.Clock VoiceClock => Tarvo.Time.Clock.Current;

    /// <summary>Voices are rendered by the synthesizer itself (core mode).</summary>
    bool SYNO_CorePlayer { get; }

    /// <summary>Simplified voices in per-voice mode.</summary>
    bool SYNO_WeakDevice { get; }

    /// <summary>Double-precision interpolation and filter.</summary>
    bool dsp_64 { get; }

    /// <summary>Controllers and pitch wheel change sounding voices; also runs the modulation envelope.</summary>
    bool SYNO_ApplyRealTimeModulator { get; }

    /// <summary>Modulation LFO on.</summary>
    bool SYNO_ApplyModLfo { get; }

    /// <summary>Vibrato LFO on.</summary>
    bool SYNO_ApplyVibLfo { get; }

    /// <summary>The pan generator places voices between left and right.</summary>
    bool SYNO_EnablePanChange { get; }

    /// <summary>A starting voice kills the voices of its exclusive class on its channel.</summary>
    bool SYNO_KillByExclusiveClass { get; }

    /// <summary>Unlooped samples play to their end whatever their duration or note-off.</summary>
    bool keepPlayingNonLooped { get; }

    /// <summary>Envelopes skip attack and decay: full level until release.</summary>
    bool AdsrSimplified { get; }

    /// <summary>Amplitude under which a voice past its attack is ended.</summary>
    float SYNO_CutOffVolume { get; }

    /// <summary>Factor on release times.</summary>
    float SYNO_ReleaseTimeMod { get; }

    /// <summary>Shortest release in per-voice mode, 100-ns ticks.</summary>
    uint SYNO_ReleaseTimeMin { get; }

    /// <summary>Output volume, part of each voice's start volume.</summary>
    float volumeGlobal { get; }

    /// <summary>Sample interpolation.</summary>
    fluid_interp InterpolationMethod { get; }

    /// <summary>The SoundFont filter, reverb and chorus settings; null until made.</summary>
    SYNOEffectSoundFont? SYNO_EffectSoundFont { get; }

    /// <summary>Voices being rendered, in start order; null before initialisation.</summary>
    List<fluid_voice>? ActiveVoices { get; }

    /// <summary>Diagnostics of the synthesizer's timing.</summary>
    bool VerboseSynth { get; }

    /// <summary>Diagnostics of voice life.</summary>
    bool VerboseVoice { get; }

    /// <summary>Diagnostics of block overloads.</summary>
    bool VerboseOverload { get; }

    /// <summary>Diagnostics of the per-block amplitude.</summary>
    bool VerboseVolume { get; }

    /// <summary>Diagnostics of the volume envelope.</summary>
    bool VerboseEnvVolume { get; }

    /// <summary>Diagnostics of the modulation envelope.</summary>
    bool VerboseEnvModulation { get; }

    /// <summary>Diagnostics of generator conversion.</summary>
    bool VerboseCalcGen { get; }

    /// <summary>Diagnostics of volume envelope conversion.</summary>
    bool VerboseCalcVolADSR { get; }

    /// <summary>Diagnostics of modulation envelope conversion.</summary>
    bool VerboseCalcModADSR { get; }

    /// <summary>Diagnostics of exclusive-class kills.</summary>
    bool VerboseKillByExclusive { get; }

    /// <summary>Kills the other voices of <paramref name="voice"/>'s exclusive class on its channel. Under the lock.</summary>
    void fluid_synth_kill_by_exclusive_class(fluid_voice voice);
}
