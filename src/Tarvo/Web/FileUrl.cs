namespace Tarvo.Web;

/// <summary>The file:// URL of a local path, every part escaped, so that any file name ("a%20b", "x#y", "a?b") names that file and no other.</summary>
/// <remarks>Any thread.</remarks>
public static class FileUrl
{
    /// <summary>The URL of <paramref name="path"/> (made full first); <see cref="Uri.LocalPath"/> of it gives the full path back.</summary>
    public static string Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string[] parts = full.Split(Path.DirectorySeparatorChar);
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
        string joined = string.Join('/', parts);
        return "file://" + (joined.StartsWith('/') ? joined : "/" + joined);
    }
}
