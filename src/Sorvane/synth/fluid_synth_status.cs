namespace Sorvane.Synth;

/// <summary>Life state of a synthesizer: only <see cref="FLUID_SYNTH_PLAYING"/> lets the MIDI thread run and the audio block render.</summary>
public enum fluid_synth_status
{
    /// <summary>Created, never initialised.</summary>
    FLUID_SYNTH_CLEAN = 0,
    /// <summary>Initialised and rendering.</summary>
    FLUID_SYNTH_PLAYING = 1,
    /// <summary>Quiet.</summary>
    FLUID_SYNTH_QUIET = 2,
    /// <summary>Stopped: the MIDI thread ends after its current step, blocks stay silent.</summary>
    FLUID_SYNTH_STOPPED = 3,
}
