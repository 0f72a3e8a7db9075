namespace Sorvane.SoundFont;

/// <summary>A zone of a preset or an instrument: key and velocity ranges, generators and modulators.</summary>
/// <remarks><see cref="genE"/> is filled lazily by the synthesizer the first time it plays the zone.</remarks>
public class HiZone
{
    /// <summary>Index of the zone in its owner's zone array.</summary>
    public int ItemId;

    /// <summary>Preset zone: index into the instruments; instrument zone: index into the sample headers; -1 for none.</summary>
    public int Index = -1;

    /// <summary>Lowest key, inclusive.</summary>
    public int KeyLo;

    /// <summary>Highest key, inclusive (128 when the zone has no key range).</summary>
    public int KeyHi = 128;

    /// <summary>Lowest velocity, inclusive.</summary>
    public int VelLo;

    /// <summary>Highest velocity, inclusive (128 when the zone has no velocity range).</summary>
    public int VelHi = 128;

    /// <summary>Generators in file order; null when none.</summary>
    public HiGen[]? gens;

    /// <summary>The same generators looked up by generator number (63 entries); built by the synthesizer on first use.</summary>
    public HiGen?[]? genE;

    /// <summary>Modulators in file order; null when none.</summary>
    public HiMod[]? mods;
}
