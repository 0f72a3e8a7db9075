using System.Reflection;
using System.Runtime.InteropServices;

namespace Sorvane.Binding;

/// <summary>Finds and loads the native plugin library and looks its functions up by name.</summary>
internal static class NativeLoader
{
    /// <summary>Environment variable naming the plugin library (a file, or the folder that holds it).</summary>
    public const string PathVariable = "SORVANE_OBOETARVO";

    /// <summary>File name of the library on this platform.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "oboetarvo.dll" : OperatingSystem.IsMacOS() ? "liboboetarvo.dylib" : "liboboetarvo.so";

    /// <summary>Where the library was loaded from, once it has been.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>The loaded library, for the function families that have tables of their own (the clip layer); 0 before.</summary>
    public static nint LoadedLibrary { get; private set; }

    /// <summary>Loads the plugin from <paramref name="path"/>, or from the usual places when null.</summary>
    /// <returns>Its table, or null with the reason in <paramref name="problem"/>.</returns>
    public static OboeFunctions? TryLoad(string? path, out string? problem)
    {
        var tried = new List<string>();
        foreach (string candidate in path is null ? Candidates() : [Expand(path)])
        {
            tried.Add(candidate);
            if (!File.Exists(candidate) || !NativeLibrary.TryLoad(candidate, out nint library)) continue;
            var table = OboeFunctions.Load("native", name => NativeLibrary.TryGetExport(library, name, out nint p) ? p : 0, out string? missing);
            if (table is null)
            {
                problem = candidate + " lacks " + missing;
                return null;
            }
            LoadedFrom = candidate;
            LoadedLibrary = library;
            problem = null;
            return table;
        }
        // Last, the system's own search (LD_LIBRARY_PATH, installed copies).
        if (path is null && NativeLibrary.TryLoad("oboetarvo", typeof(NativeLoader).Assembly, DllImportSearchPath.SafeDirectories, out nint system))
        {
            var table = OboeFunctions.Load("native", name => NativeLibrary.TryGetExport(system, name, out nint p) ? p : 0, out string? missing);
            LoadedFrom = table is null ? null : "oboetarvo";
            if (table is not null) LoadedLibrary = system;
            problem = table is null ? "oboetarvo lacks " + missing : null;
            return table;
        }
        problem = "not found in " + string.Join(", ", tried);
        return null;
    }

    private static string Expand(string path) => Directory.Exists(path) ? Path.Combine(path, FileName) : path;

    private static IEnumerable<string> Candidates() => CandidatePaths(FileName, PathVariable);

    /// <summary>
    /// Where a native library of the toolkit named <paramref name="fileName"/> may be: where the environment variable
    /// <paramref name="variable"/> points (alone, when set), beside the program and the toolkit, where the toolkit's
    /// package puts it (runtimes/RID/native/), and in the build output of scripts/build-native.sh above the running program.
    /// </summary>
    internal static IEnumerable<string> CandidatePaths(string fileName, string variable)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            yield return Directory.Exists(fromEnvironment) ? Path.Combine(fromEnvironment, fileName) : fromEnvironment;
            yield break;
        }
        yield return Path.Combine(AppContext.BaseDirectory, fileName);
        string? assemblyDir = Path.GetDirectoryName(typeof(NativeLoader).Assembly.Location);
        if (!string.IsNullOrEmpty(assemblyDir)) yield return Path.Combine(assemblyDir, fileName);
        foreach (string inPackage in PackagePaths(fileName)) yield return inPackage;
        // A development tree: the build output of scripts/build-native.sh above the running program.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string inTree = Path.Combine(dir.FullName, "build", "native", fileName);
            if (File.Exists(inTree)) yield return inTree;
        }
    }

    /// <summary>
    /// Where the toolkit's NuGet package puts a native library in a program that references it: the native folders
    /// the host was given for this runtime (from the program's deps.json), then runtimes/RID/native/ beside the
    /// program and the toolkit (a tool's or a copied program's layout).
    /// </summary>
    internal static IEnumerable<string> PackagePaths(string fileName)
    {
        if (AppContext.GetData("NATIVE_DLL_SEARCH_DIRECTORIES") is string searchDirectories)
        {
            foreach (string dir in searchDirectories.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string candidate = Path.Combine(dir, fileName);
                if (File.Exists(candidate)) yield return candidate;
            }
        }
        string native = Path.Combine("runtimes", RuntimeFolder, "native", fileName);
        yield return Path.Combine(AppContext.BaseDirectory, native);
        string? assemblyDir = Path.GetDirectoryName(typeof(NativeLoader).Assembly.Location);
        if (!string.IsNullOrEmpty(assemblyDir)) yield return Path.Combine(assemblyDir, native);
    }

    /// <summary>The runtime folder of a package for this machine, such as "linux-x64".</summary>
    internal static string RuntimeFolder
    {
        get
        {
            string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
            return os + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        }
    }

    internal static Assembly Assembly => typeof(NativeLoader).Assembly;
}
