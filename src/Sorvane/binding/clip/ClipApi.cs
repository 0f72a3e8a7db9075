using System.Runtime.InteropServices;

namespace Sorvane.Binding.Clip;

/// <summary>Which clip-layer table new clip objects use: the one of the stream binding's current backend.</summary>
/// <remarks>
/// The native plugin's clip functions when the binding uses the plugin, the offline backend's when it is offline
/// (<see cref="AudioBackend.UseOffline"/>), and none when the plugin is not available: objects are then made
/// non-functional. Main thread.
/// </remarks>
internal static class ClipApi
{
    private static readonly Lock Gate = new();
    private static ClipFunctions? _offline;
    private static ClipFunctions? _native;
    private static nint _nativeLibrary;

    /// <summary>The table for new objects, or null when there is no clip plugin.</summary>
    public static ClipFunctions? Current
    {
        get
        {
            if (AudioBackend.IsOffline) return Offline;
            return OboeApi.Current.Backend == "native" ? Native(NativeLoader.LoadedLibrary) : null;
        }
    }

    /// <summary>The offline backend's table, built once.</summary>
    public static ClipFunctions Offline
    {
        get
        {
            lock (Gate)
            {
                return _offline ??= ClipFunctions.Load("offline", OboeApi.Resolver(OfflineClipExports.Addresses()), out _)!;
            }
        }
    }

    /// <summary>The table of a loaded plugin library, or null when it lacks the clip functions.</summary>
    public static ClipFunctions? Native(nint library)
    {
        if (library == 0) return null;
        lock (Gate)
        {
            if (_nativeLibrary != library)
            {
                _native = ClipFunctions.Load("native", name => NativeLibrary.TryGetExport(library, name, out nint p) ? p : 0, out _);
                _nativeLibrary = library;
            }
            return _native;
        }
    }
}
