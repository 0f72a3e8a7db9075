using System.Runtime.InteropServices;

namespace Sorvane.Platform;

/// <summary>
/// The C functions of the VST 3 host library "dllhost", as unmanaged function pointers looked up by name. The
/// fields and their binding are written from its header by tools/native_tables.py (DllHostFunctions.Table.cs).
/// </summary>
/// <remarks>Loaded once; any thread may call through it (the library serialises calls on a handle).</remarks>
internal sealed unsafe partial class DllHostFunctions
{
    /// <summary>Environment variable naming the library (a file, or the folder that holds it).</summary>
    public const string PathVariable = "SORVANE_DLLHOST";

    private static readonly Lazy<(DllHostFunctions? Table, string? Problem)> Shared = new(() =>
    {
        var table = TryLoad(out string? problem);
        return (table, problem);
    });

    /// <summary>File name of the library on this platform.</summary>
    public static string FileName => OperatingSystem.IsWindows() ? "dllhost.dll" : OperatingSystem.IsMacOS() ? "libdllhost.dylib" : "libdllhost.so";

    /// <summary>The library's table, loaded at first use, or null.</summary>
    public static DllHostFunctions? Current => Shared.Value.Table;

    /// <summary>Why the library is not there, or null when it is.</summary>
    public static string? Problem => Shared.Value.Problem;

    /// <summary>Where it was loaded from.</summary>
    public string LoadedFrom { get; private set; } = "";

    /// <summary>Loads the library from the usual places: <see cref="PathVariable"/>, beside the program, the package's runtimes/RID/native/, or a development tree's build/native.</summary>
    public static DllHostFunctions? TryLoad(out string? problem, string? path = null)
    {
        var tried = new List<string>();
        foreach (string candidate in path is null ? Candidates() : [Expand(path)])
        {
            tried.Add(candidate);
            if (!File.Exists(candidate) || !NativeLibrary.TryLoad(candidate, out nint library)) continue;
            var t = new DllHostFunctions { LoadedFrom = candidate };
            string? missing = Bind(t, name => NativeLibrary.TryGetExport(library, name, out nint p) ? p : 0);
            if (missing is not null)
            {
                problem = "the VST 3 host library " + candidate + " lacks " + missing;
                return null;
            }
            problem = null;
            return t;
        }
        problem = "the VST 3 host library (" + FileName + ") was not found in " + string.Join(", ", tried);
        return null;
    }

    private static string Expand(string path) => Directory.Exists(path) ? Path.Combine(path, FileName) : path;

    private static IEnumerable<string> Candidates() => Binding.NativeLoader.CandidatePaths(FileName, PathVariable);
}
