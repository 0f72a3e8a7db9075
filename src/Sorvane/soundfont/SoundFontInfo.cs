namespace Sorvane.SoundFont;

/// <summary>One packaged SoundFont listed in the MIDI set.</summary>
public class SoundFontInfo
{
    /// <summary>Name of the packaged SoundFont (its folder under SoundfontsDB).</summary>
    public string? Name;

    /// <summary>Number of presets; above 0 when the SoundFont can be played.</summary>
    public int PatchCount;

    /// <summary>Number of sample audio resources.</summary>
    public int WaveCount;

    /// <summary>Total size of the sample audio in bytes.</summary>
    public long WaveSize;

    /// <summary>The SF2 file it was packaged from.</summary>
    public string? SF2Path;
}
