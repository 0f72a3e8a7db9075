using System.Runtime.InteropServices;
using Tarvo.Logging;

namespace Sorvane.Binding;

/// <summary>Chooses what the stream binding talks to: the native plugin (the default) or the offline backend.</summary>
/// <remarks>
/// Main thread, before creating builders, streams or callback objects: each object keeps the backend it was made
/// with. Call <see cref="OboeManager.Initialize()"/> after a change so that the new backend knows the entry points.
/// </remarks>
public static class AudioBackend
{
    /// <summary>"native", "offline", or "unavailable" when the plugin was not found.</summary>
    public static string Name => OboeApi.Current.Backend;

    /// <summary>Whether new objects use the offline backend.</summary>
    public static bool IsOffline => ReferenceEquals(OboeApi.Current, OboeApi.Offline);

    /// <summary>Where the native plugin was loaded from, or null.</summary>
    public static string? NativeLibraryPath => NativeLoader.LoadedFrom;

    /// <summary>New objects use the offline backend, whose streams the caller pumps (<see cref="OfflineAudio.Pump(AudioStream, Span{float})"/>).</summary>
    public static void UseOffline() => OboeApi.Install(OboeApi.Offline);

    /// <summary>New objects use the native plugin at <paramref name="libraryPath"/> (or found as usual when null).</summary>
    /// <returns>False, with a warning in the log, when it cannot be loaded; the backend is then unchanged.</returns>
    public static bool UseNative(string? libraryPath = null)
    {
        var table = NativeLoader.TryLoad(libraryPath, out string? problem);
        if (table is null)
        {
            Log.Warning("Audio plugin oboetarvo not available (" + problem + ")");
            return false;
        }
        OboeApi.Install(table);
        return true;
    }

    /// <summary>
    /// What the sound goes out through, as a person would say it: the SDL driver the plugin's last device opened on
    /// ("pulseaudio", "alsa", "dummy"), "offline" for the offline backend; null before any device opened.
    /// </summary>
    /// <param name="fallback">Whether the plugin fell back to the dummy driver (no sound is heard) because the driver
    /// asked for could not start or open a device.</param>
    /// <remarks>Any thread but an audio callback.</remarks>
    public static unsafe string? OutputDriver(out bool fallback)
    {
        fallback = false;
        if (IsOffline) return "offline";
        // Without the plugin nothing went out anywhere.
        if (OboeApi.Current.Backend != "native") return null;
        byte* buffer = stackalloc byte[64];
        int state = OboeApi.Current.O_AudioDriver_getName(buffer, 64);
        if (state < 0) return null;
        fallback = state == 1;
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }
}
