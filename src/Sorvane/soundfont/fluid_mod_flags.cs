namespace Sorvane.SoundFont;

/// <summary>Modulator source flags: direction, polarity, curve and controller kind.</summary>
[Flags]
#pragma warning disable CA1069 // The zero-valued members name the default of each bit group.
public enum fluid_mod_flags : byte
{
    /// <summary>The source runs from its minimum to its maximum (the default).</summary>
    FLUID_MOD_POSITIVE = 0,
    /// <summary>The source runs from its maximum to its minimum.</summary>
    FLUID_MOD_NEGATIVE = 1,
    /// <summary>The source maps to 0..1 (the default).</summary>
    FLUID_MOD_UNIPOLAR = 0,
    /// <summary>The source maps to -1..1.</summary>
    FLUID_MOD_BIPOLAR = 2,
    /// <summary>Linear curve (the default).</summary>
    FLUID_MOD_LINEAR = 0,
    /// <summary>Concave curve, as the ear hears loudness.</summary>
    FLUID_MOD_CONCAVE = 4,
    /// <summary>Convex curve.</summary>
    FLUID_MOD_CONVEX = 8,
    /// <summary>Switch: 0 below the middle, 1 from it.</summary>
    FLUID_MOD_SWITCH = 12,
    /// <summary>The source is a general controller (fluid_mod_src), the default.</summary>
    FLUID_MOD_GC = 0,
    /// <summary>The source is a MIDI continuous controller.</summary>
    FLUID_MOD_CC = 16,
    /// <summary>Sine curve (an addition of this synthesizer).</summary>
    FLUID_MOD_SIN = 128,
}
#pragma warning restore CA1069
