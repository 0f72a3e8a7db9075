using System.Globalization;

namespace Sorvane.SoundFont;

/// <summary>A preset of a SoundFont: bank and number, name, and its zones pointing at instruments.</summary>
public class HiPreset
{
    /// <summary>Index of the preset in the file's preset list.</summary>
    public int ItemId;

    /// <summary>Name, at most 20 characters.</summary>
    public string Name = "";

    /// <summary>Bank number.</summary>
    public int Bank;

    /// <summary>Preset (program) number.</summary>
    public int Num;

    /// <summary>Library field, as read.</summary>
    public uint Libr;

    /// <summary>Genre field, as read.</summary>
    public uint Genre;

    /// <summary>Morphology field, as read.</summary>
    public uint Morph;

    /// <summary>The global zone, which also stays in <see cref="Zone"/>; null when none.</summary>
    public HiZone? GlobalZone;

    /// <summary>Zones in file order; null when the preset has none.</summary>
    public HiZone[]? Zone;

    /// <summary>The preset's number and name for pick lists.</summary>
    public string Description() => string.Format(CultureInfo.InvariantCulture, " {0,3:000} {1}", Num, Name);
}
