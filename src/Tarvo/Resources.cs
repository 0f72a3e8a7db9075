using System.Diagnostics.CodeAnalysis;
using Tarvo.Audio;
using Tarvo.Logging;

namespace Tarvo;

/// <summary>
/// The application's packaged resources: files under one root folder, addressed by their path relative to it
/// without extension ("MidiDB/song" finds "MidiDB/song.bytes", "MidiDB/song.mid" or "MidiDB/song").
/// </summary>
/// <remarks>
/// A missing or undecodable resource gives null with a warning naming it. Paths that leave the root are refused.
/// Any thread may load; <see cref="Root"/> is set at start-up.
/// </remarks>
public static class Resources
{
    private static readonly string[] TextExtensions = [".txt", ".xml", ".json", ".csv", ".bytes"];
    private static readonly string[] BytesExtensions = [".bytes", ".mid", ".midi", ".sf2", ".sf3", ".bin"];
    private static readonly string[] AudioExtensions = [".wav", ".wave"];

    /// <summary>The resources folder; by default "Resources" beside the application's binaries (set null to go back to it).</summary>
    [AllowNull]
    public static string Root
    {
        get => Engine.World.Settings.ResourcesRoot ?? DefaultRoot;
        set => Engine.World.Settings.ResourcesRoot = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The default <see cref="Root"/>: "Resources" in the application's base folder.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The text of a resource (UTF-8, or as its byte order mark says), or null with a warning.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        if (file is null) return null;
        try
        {
            using var reader = new StreamReader(file, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Resource " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes of a resource, or null with a warning.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, BytesExtensions);
        if (file is null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Resource " + path + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>An audio clip decoded from a WAV resource (named by <paramref name="path"/>), or null with a warning.</summary>
    public static AudioClip? LoadAudioClip(string path)
    {
        var file = Resolve(path, AudioExtensions);
        if (file is null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Resource " + path + " cannot be read: " + ex.Message);
            return null;
        }
        return WavDecoder.Decode(bytes, path);
    }

    /// <summary>Whether a resource exists at <paramref name="path"/> (quietly).</summary>
    public static bool Exists(string path) => Find(path, BytesExtensions, out _) is not null;

    /// <summary>The file a resource path names, or null with a warning naming it.</summary>
    private static string? Resolve(string path, string[] preferred)
    {
        var file = Find(path, preferred, out var problem);
        if (file is null) Log.Warning(problem!);
        return file;
    }

    private static string? Find(string path, string[] preferred, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path) || path.AsSpan().IndexOfAny('*', '?') >= 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            problem = "Resource path '" + path + "' is not valid";
            return null;
        }
        string root = Root;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/').TrimStart('/')));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "Resource path '" + path + "' is not valid";
            return null;
        }
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            problem = "Resource path '" + path + "' is outside the resources folder";
            return null;
        }
        if (File.Exists(full)) return full;
        string? dir = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (dir is not null && Directory.Exists(dir))
        {
            string? best = null;
            int bestRank = int.MaxValue;
            foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*"))
            {
                // Only "name.ext", not "name.more.ext".
                if (Path.GetFileNameWithoutExtension(candidate) != name) continue;
                int rank = Array.IndexOf(preferred, Path.GetExtension(candidate).ToLowerInvariant());
                if (rank < 0) rank = preferred.Length;
                if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(candidate, best) < 0))
                {
                    best = candidate;
                    bestRank = rank;
                }
            }
            if (best is not null) return best;
        }
        problem = "Resource " + path + " not found in " + root;
        return null;
    }
}
