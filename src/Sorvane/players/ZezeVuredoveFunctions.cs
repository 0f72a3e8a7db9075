using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.Players;

/// <summary>
/// The MIDI device library's C functions, as unmanaged function pointers looked up by name (the fields are written
/// from its header by tools/native_tables.py).
/// </summary>
/// <remarks>Immutable once loaded; any thread may call through it.</remarks>
internal sealed unsafe partial class ZezeVuredoveFunctions
{
    /// <summary>Environment variable naming the library (a file, or the folder that holds it).</summary>
    public const string PathVariable = "SORVANE_ZEZEVUREDOVE";

    /// <summary>Where the table's functions come from ("native" or a test's name).</summary>
    public string Backend { get; private set; } = "";

    /// <summary>A table of the functions <paramref name="resolve"/> finds, or null with the first missing name.</summary>
    public static ZezeVuredoveFunctions? Load(string backend, Func<string, nint> resolve, out string? missing)
    {
        var t = new ZezeVuredoveFunctions { Backend = backend };
        missing = Bind(t, resolve);
        return missing is null ? t : null;
    }

    /// <summary>Loads the native library from the usual places (the variable, beside the program, the build tree).</summary>
    public static ZezeVuredoveFunctions? TryLoadNative(out string? problem)
    {
        string file = OperatingSystem.IsWindows() ? "zezevuredove.dll" : OperatingSystem.IsMacOS() ? "libzezevuredove.dylib" : "libzezevuredove.so";
        var tried = new List<string>();
        foreach (string candidate in NativeLoader.CandidatePaths(file, PathVariable))
        {
            tried.Add(candidate);
            if (!File.Exists(candidate) || !NativeLibrary.TryLoad(candidate, out nint library)) continue;
            var table = Load("native", name => NativeLibrary.TryGetExport(library, name, out nint p) ? p : 0, out string? missing);
            problem = table is null ? candidate + " lacks " + missing : null;
            return table;
        }
        problem = "the MIDI device library " + file + " is not found (build it with scripts/build-native.sh, or set " + PathVariable + "); not found in " + string.Join(", ", tried);
        return null;
    }
}
