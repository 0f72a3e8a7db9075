namespace Sorvane.Synth.Dsp;

/// <summary>Waveform of the chorus modulation.</summary>
public enum fluid_chorus_mod
{
    /// <summary>Sine.</summary>
    FLUID_CHORUS_MOD_SINE = 0,

    /// <summary>Triangle.</summary>
    FLUID_CHORUS_MOD_TRIANGLE = 1,
}
