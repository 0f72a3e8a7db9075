using System.Text;
using Tarvo.Logging;

namespace Sorvane.Platform;

/// <summary>
/// A VST 3 module loaded through the host library "dllhost": its plug-in factory, the factory's information and
/// classes, and its editor where it has one. Dispose unloads it.
/// </summary>
/// <remarks>Any thread; the library serialises calls on one module. Nothing here throws: failures come back as text.</remarks>
public sealed unsafe class HostVST3 : IDisposable
{
    /// <summary>Size of an address field.</summary>
    public const int kURLSize = 256;

    /// <summary>Size of a mail address field.</summary>
    public const int kEmailSize = 128;

    /// <summary>Size of a name field.</summary>
    public const int kNameSize = 64;

    /// <summary>Size of a category field.</summary>
    public const int kCategorySize = 32;

    private readonly DllHostFunctions _api;
    private nint _handle;

    private HostVST3(DllHostFunctions api, nint handle, string path)
    {
        _api = api;
        _handle = handle;
        Path = path;
    }

    /// <summary>The bundle or library the module was loaded from.</summary>
    public string Path { get; }

    /// <summary>The library's handle of the module; 0 once disposed.</summary>
    public nint Handle => _handle;

    /// <summary>Why the host library cannot be used, or null when it can.</summary>
    public static string? LibraryProblem => DllHostFunctions.Problem;

    /// <summary>
    /// Loads the module at <paramref name="path"/> (a NAME.vst3 bundle folder or its shared library); null with the
    /// reason in <paramref name="reason"/> when it does not load or the host library is missing.
    /// </summary>
    public static HostVST3? LoadVST(string path, out string reason)
    {
        var api = DllHostFunctions.Current;
        if (api is null)
        {
            reason = DllHostFunctions.Problem ?? "the VST 3 host library is not available";
            return null;
        }
        if (string.IsNullOrEmpty(path))
        {
            reason = "no path given";
            return null;
        }
        nint handle;
        fixed (char* p = path) handle = api.LoadVST((ushort*)p);
        if (handle == 0)
        {
            reason = LastError(api, 0);
            return null;
        }
        reason = "";
        return new HostVST3(api, handle, path);
    }

    /// <summary>The plug-in factory interface the library keeps for this module (an IPluginFactory pointer); 0, with a warning, when there is none.</summary>
    public nint GetPluginFactory()
    {
        nint factory = _handle == 0 ? 0 : _api.DH_GetPluginFactory(_handle);
        if (factory == 0) Log.Warning("HostVST3.GetPluginFactory: no factory for " + Path);
        return factory;
    }

    /// <summary>Reads the factory's information record; false with the reason in <paramref name="reason"/>.</summary>
    public bool GetFactoryInfo(out PFactoryInfo info, out string reason)
    {
        PFactoryInfo record = default;
        int status = _api.DH_GetFactoryInfo(_handle, &record);
        info = record;
        reason = status == 0 ? "" : LastError(_api, _handle, status);
        return status == 0;
    }

    /// <summary>How many classes the factory offers; 0 when it cannot say.</summary>
    public int CountClasses() => Math.Max(0, _api.DH_CountClasses(_handle));

    /// <summary>Reads class <paramref name="index"/>; false with the reason in <paramref name="reason"/>.</summary>
    public bool GetClassInfo(int index, out PClassInfo info, out string reason)
    {
        PClassInfo record = default;
        int status = _api.DH_GetClassInfo(_handle, index, &record);
        info = record;
        reason = status == 0 ? "" : LastError(_api, _handle, status);
        return status == 0;
    }

    /// <summary>Opens the module's editor where it has one; what happened, in words.</summary>
    public string ViewVST()
    {
        _api.ViewVST(_handle);
        return LastError(_api, _handle);
    }

    /// <summary>Unloads the module; once.</summary>
    public void Dispose()
    {
        nint handle = Interlocked.Exchange(ref _handle, 0);
        if (handle != 0) _api.DH_Unload(handle);
    }

    /// <summary>The VST 3 folders of this platform: the user's ~/.vst3, then the system's.</summary>
    public static IReadOnlyList<string> StandardFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            folders.Add(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.CommonProgramFiles), "VST3"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            folders.Add(System.IO.Path.Combine(home, "Library", "Audio", "Plug-Ins", "VST3"));
            folders.Add("/Library/Audio/Plug-Ins/VST3");
        }
        else
        {
            if (!string.IsNullOrEmpty(home)) folders.Add(System.IO.Path.Combine(home, ".vst3"));
            folders.Add("/usr/lib/vst3");
            folders.Add("/usr/local/lib/vst3");
        }
        return folders;
    }

    /// <summary>The bundles (NAME.vst3) directly inside <paramref name="folders"/>, sorted by name; folders that are missing or unreadable are passed over.</summary>
    public static List<string> FindBundles(IEnumerable<string> folders)
    {
        var bundles = new List<string>();
        foreach (string folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (string entry in Directory.EnumerateFileSystemEntries(folder, "*.vst3"))
                    bundles.Add(entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("HostVST3: cannot read " + folder + ": " + ex.Message);
            }
        }
        bundles.Sort(StringComparer.Ordinal);
        return bundles;
    }

    /// <summary>NUL-terminated 8-bit text of at most <paramref name="size"/> bytes.</summary>
    internal static string Text(byte* p, int size)
    {
        int n = 0;
        while (n < size && p[n] != 0) n++;
        return Encoding.UTF8.GetString(p, n);
    }

    private static string LastError(DllHostFunctions api, nint handle, int status = 0)
    {
        byte* buffer = stackalloc byte[512];
        int length = api.DH_LastError(handle, buffer, 512);
        string text = Text(buffer, Math.Min(length, 511));
        return text.Length > 0 ? text : "error " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
