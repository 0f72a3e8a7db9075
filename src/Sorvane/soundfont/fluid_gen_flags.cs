namespace Sorvane.SoundFont;

/// <summary>Whether a generator holds a value.</summary>
public enum fluid_gen_flags : byte
{
    /// <summary>No value: the default applies.</summary>
    GEN_UNUSED = 0,

    /// <summary>The generator's value is set.</summary>
    GEN_SET = 1,
}
