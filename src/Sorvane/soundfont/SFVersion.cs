namespace Sorvane.SoundFont;

/// <summary>A SoundFont format or ROM version.</summary>
public class SFVersion
{
    /// <summary>Major version.</summary>
    public ushort major;

    /// <summary>Minor version.</summary>
    public ushort minor;

    /// <inheritdoc/>
    public override string ToString() => $"{major}.{minor}";
}
