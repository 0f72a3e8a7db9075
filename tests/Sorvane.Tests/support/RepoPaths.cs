namespace Sorvane.Tests;

/// <summary>Files of the repository the tests read: its sources, headers and the demo's resources.</summary>
internal static class RepoPaths
{
    /// <summary>The repository's root folder (the one holding Sorvane.slnx).</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>A path under the root, given by its parts.</summary>
    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("Sorvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
