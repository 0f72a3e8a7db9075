namespace Sorvane.Synth.Dsp;

/// <summary>How <see cref="fluid_voice.fluid_voice_add_mod"/> treats a modulator identical to one already attached.</summary>
public enum fluid_voice_addorover_mod
{
    /// <summary>Replace the amount of the identical modulator (instrument level).</summary>
    FLUID_VOICE_OVERWRITE = 0,

    /// <summary>Add to the amount of the identical modulator (preset level).</summary>
    FLUID_VOICE_ADD = 1,

    /// <summary>Append without looking for an identical one (default modulators).</summary>
    FLUID_VOICE_DEFAULT = 2,
}
