namespace Sorvane.Binding.Clip;

/// <summary>The platform audio interface a mixing source asks for; recorded by the plugin, whose only backend is SDL's audio.</summary>
public enum AudioApi
{
    /// <summary>The plugin's choice.</summary>
    Unspecified = 0,

    /// <summary>The older Android interface.</summary>
    OpenSLES = 1,

    /// <summary>The newer Android interface.</summary>
    AAudio = 2,
}
