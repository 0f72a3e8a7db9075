namespace Sorvane.SoundFont;

/// <summary>An instrument of a SoundFont: a name and zones pointing at sample headers.</summary>
public class HiInstrument
{
    /// <summary>Index of the instrument in the file's instrument list.</summary>
    public int ItemId;

    /// <summary>Name, at most 20 characters.</summary>
    public string Name = "";

    /// <summary>The global zone, which also stays in <see cref="Zone"/>; null when none.</summary>
    public HiZone? GlobalZone;

    /// <summary>Zones in file order; null when the instrument has none.</summary>
    public HiZone[]? Zone;
}
