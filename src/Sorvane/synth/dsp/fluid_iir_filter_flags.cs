namespace Sorvane.Synth.Dsp;

/// <summary>Options of the voice filter.</summary>
[Flags]
public enum fluid_iir_filter_flags
{
    /// <summary>No option.</summary>
    None = 0,

    /// <summary>Q is given as a linear factor instead of centibels.</summary>
    FLUID_IIR_Q_LINEAR = 1,

    /// <summary>A Q of zero or less switches the filter off.</summary>
    FLUID_IIR_Q_ZERO_OFF = 2,

    /// <summary>No gain reduction for the resonance peak.</summary>
    FLUID_IIR_NO_GAIN_AMP = 4,
}
