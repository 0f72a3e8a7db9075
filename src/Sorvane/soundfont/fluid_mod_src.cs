namespace Sorvane.SoundFont;

/// <summary>General controller sources of a modulator.</summary>
public enum fluid_mod_src : byte
{
    /// <summary>No source: the modulator's amount is used as it is.</summary>
    FLUID_MOD_NONE = 0,
    /// <summary>The note-on velocity.</summary>
    FLUID_MOD_VELOCITY = 2,
    /// <summary>The note-on key number.</summary>
    FLUID_MOD_KEY = 3,
    /// <summary>The polyphonic key pressure.</summary>
    FLUID_MOD_KEYPRESSURE = 10,
    /// <summary>The channel pressure.</summary>
    FLUID_MOD_CHANNELPRESSURE = 13,
    /// <summary>The pitch wheel.</summary>
    FLUID_MOD_PITCHWHEEL = 14,
    /// <summary>The pitch-wheel sensitivity (registered parameter 0).</summary>
    FLUID_MOD_PITCHWHEELSENS = 16,
}
