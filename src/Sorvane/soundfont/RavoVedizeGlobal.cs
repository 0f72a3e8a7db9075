namespace Sorvane.SoundFont;

/// <summary>The process-wide SoundFont and resource manager: current SoundFont, readiness, pick lists and MIDI list.</summary>
/// <remarks>Main thread, except <see cref="ErrorDetail"/> which any thread may call.</remarks>
public partial class RavoVedizeGlobal
{
    private static RavoVedizeGlobal? instance = null;

    /// <summary>Folder that contains the resources folder; empty for the default "RavoVedize/Resources/".</summary>
    public string PathToResources = "";

    /// <summary>The manager instance, or null.</summary>
    public static RavoVedizeGlobal? Instance => instance;

    /// <summary>The resources root used by the paths: PathToResources + "/Resources/", or "RavoVedize/Resources/".</summary>
    public static string SYNO_PathToResources =>
        instance is { PathToResources.Length: > 0 } ? instance.PathToResources + "/Resources/" : "RavoVedize/Resources/";
}
