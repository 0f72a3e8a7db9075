namespace Sorvane.SoundFont;

/// <summary>Modulator source flags: direction, polarity, curve and controller kind.</summary>
[Flags]
#pragma warning disable CA1069 // The zero-valued members name the default of each bit group.
public enum fluid_mod_flags : byte
{
    FLUID_MOD_POSITIVE = 0,
    FLUID_MOD_NEGATIVE = 1,
    FLUID_MOD_UNIPOLAR = 0,
    FLUID_MOD_BIPOLAR = 2,
    FLUID_MOD_LINEAR = 0,
    FLUID_MOD_CONCAVE = 4,
    FLUID_MOD_CONVEX = 8,
    FLUID_MOD_SWITCH = 12,
    FLUID_MOD_GC = 0,
    FLUID_MOD_CC = 16,
    FLUID_MOD_SIN = 128,
}
#pragma warning restore CA1069
