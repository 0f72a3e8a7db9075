namespace Sorvane.Synth.Dsp;

/// <summary>Which chorus parameters a call of <see cref="fluid_chorus.fluid_chorus_set"/> changes.</summary>
[Flags]
public enum fluid_chorus_set_t
{
    /// <summary>Nothing.</summary>
    FLUID_CHORUS_SET_NONE = 0,

    /// <summary>Number of chorus voices.</summary>
    FLUID_CHORUS_SET_NR = 1,

    /// <summary>Output level.</summary>
    FLUID_CHORUS_SET_LEVEL = 2,

    /// <summary>Modulation speed.</summary>
    FLUID_CHORUS_SET_SPEED = 4,

    /// <summary>Modulation depth.</summary>
    FLUID_CHORUS_SET_DEPTH = 8,

    /// <summary>Modulation waveform.</summary>
    FLUID_CHORUS_SET_TYPE = 16,

    /// <summary>Every parameter.</summary>
    FLUID_CHORUS_SET_ALL = 31,
}
