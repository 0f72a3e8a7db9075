namespace Sorvane.Binding;

/// <summary>Audio system under the plugin. Values cross the plugin boundary unchanged.</summary>
public enum AudioApi
{
    /// <summary>Unspecified.</summary>
    Unspecified = 0,
    /// <summary>OpenSLES.</summary>
    OpenSLES = 1,
    /// <summary>AAudio.</summary>
    AAudio = 2,
}
