using System.Globalization;

namespace Sorvane.Cli.Commands;

/// <summary>Whether the file system of a target has room for a file of a known size, checked before writing it.</summary>
internal static class DiskRoom
{
    /// <summary>Why <paramref name="bytes"/> do not fit beside <paramref name="target"/>, or null when they fit or the room cannot be known.</summary>
    public static string? Check(string target, long bytes)
    {
        string full = Path.GetFullPath(target);
        // A device or pipe is written in place and holds no file.
        if (File.Exists(full) && (File.GetAttributes(full) & FileAttributes.Device) != 0) return null;
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return null;
        long free;
        try
        {
            free = new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        if (bytes <= free) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0}: needs about {1}, and its file system has {2} free", target, Size(bytes), Size(free));
    }

    /// <summary>A byte count for people: <c>512 bytes</c>, <c>3.4 MB</c>, <c>1.2 GB</c>.</summary>
    public static string Size(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bytes < 1000) return bytes.ToString(inv) + " bytes";
        string[] units = ["kB", "MB", "GB", "TB", "PB", "EB"];
        double v = bytes;
        int u = -1;
        while (v >= 1000 && u < units.Length - 1)
        {
            v /= 1000;
            u++;
        }
        return v.ToString(v < 10 ? "0.0" : "0", inv) + " " + units[u];
    }
}
