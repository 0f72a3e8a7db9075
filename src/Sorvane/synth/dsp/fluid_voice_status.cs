namespace Sorvane.Synth.Dsp;

/// <summary>Life state of a voice.</summary>
public enum fluid_voice_status
{
    /// <summary>Created, never started.</summary>
    FLUID_VOICE_CLEAN = 0,

    /// <summary>Sounding.</summary>
    FLUID_VOICE_ON = 1,

    /// <summary>Released while the sustain pedal is down; sounds until the pedal goes up.</summary>
    FLUID_VOICE_SUSTAINED = 2,

    /// <summary>Ended; moved to the pool at the next block.</summary>
    FLUID_VOICE_OFF = 3,
}
