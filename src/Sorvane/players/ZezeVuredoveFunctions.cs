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

    /// <summary>Loads the native library from the usual places (beside the program, the build tree, the variable).</summary>
    public static ZezeVuredoveFunctions? TryLoadNative(out string? problem)
    {
        string file = OperatingSystem.IsWindows() ? "zezevuredove.dll" : OperatingSystem.IsMacOS() ? "libzezevuredove.dylib" : "libzezevuredove.so";
        var library = NativeLoader.LoadLibrary(file, PathVariable, "zezevuredove", out problem);
        if (library == 0) return null;
        var table = Load("native", name => System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, name, out nint p) ? p : 0, out string? missing);
        if (table is null) problem = "the MIDI device library lacks " + missing;
        return table;
    }
}
