namespace Sorvane.Synth.Dsp;

/// <summary>Kind of the voice filter.</summary>
public enum fluid_iir_filter_type
{
    /// <summary>No filtering.</summary>
    FLUID_IIR_DISABLED = 0,

    /// <summary>Resonant low-pass (the SoundFont filter).</summary>
    FLUID_IIR_LOWPASS = 1,

    /// <summary>Resonant high-pass.</summary>
    FLUID_IIR_HIGHPASS = 2,

    /// <summary>Number of kinds.</summary>
    FLUID_IIR_LAST = 3,
}
