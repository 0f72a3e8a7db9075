namespace Sorvane.Binding;

/// <summary>Common channel counts. Values cross the plugin boundary unchanged.</summary>
public enum ChannelCount
{
    /// <summary>Unspecified.</summary>
    Unspecified = 0,
    /// <summary>Mono.</summary>
    Mono = 1,
    /// <summary>Stereo.</summary>
    Stereo = 2,
}
