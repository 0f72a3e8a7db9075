using System.Runtime.InteropServices;

namespace Tarvo.IO;

/// <summary>What a path names on a Unix file system: a regular file, a folder, something else (device, pipe, socket), or nothing.</summary>
public enum FileKind
{
    /// <summary>Nothing exists at the path.</summary>
    Missing,

    /// <summary>A regular file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A character or block device, a pipe or a socket: written in place, never replaced.</summary>
    Special,
}

/// <summary>
/// The type and identity of files, which .NET does not expose: read with the C library's <c>stat</c>, following
/// symbolic links. Where the layout of its record is not known (not Linux on x64 or arm64) every existing non-folder
/// is taken for a regular file and identities are unknown.
/// </summary>
/// <remarks>Any thread.</remarks>
public static partial class UnixFile
{
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    /// <summary>What <paramref name="path"/> names, symbolic links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (Stat(path, out int mode, out _, out _) is bool known)
        {
            if (!known) return FileKind.Missing;
            return (mode & S_IFMT) switch
            {
                S_IFREG => FileKind.Regular,
                S_IFDIR => FileKind.Directory,
                _ => FileKind.Special,
            };
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Whether two paths name the same existing file (the same device and inode, so also through links); false when either is missing or unknown.</summary>
    public static bool SameFile(string a, string b)
    {
        if (Stat(a, out _, out ulong devA, out ulong inoA) == true && Stat(b, out _, out ulong devB, out ulong inoB) == true)
            return devA == devB && inoA == inoB;
        if (!File.Exists(a) || !File.Exists(b)) return false;
        return string.Equals(Resolve(a), Resolve(b), StringComparison.Ordinal);
    }

    /// <summary>The full path a symbolic link finally leads to (the path itself when it is not a link).</summary>
    /// <exception cref="IOException">The links go round in a loop.</exception>
    public static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget is null) return full;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? full : Path.GetFullPath(target.FullName);
    }

    // True with the fields when the path exists, false when it does not, null when stat cannot be read here.
    private static unsafe bool? Stat(string path, out int mode, out ulong dev, out ulong ino)
    {
        mode = 0;
        dev = ino = 0;
        if (!OperatingSystem.IsLinux()) return null;
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,   // st_dev, st_ino, st_nlink (8 bytes each), st_mode
            Architecture.Arm64 => 16, // st_dev, st_ino (8 bytes each), st_mode
            _ => -1,
        };
        if (modeOffset < 0) return null;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (stat(path, buffer) != 0) return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        dev = *(ulong*)buffer;
        ino = *(ulong*)(buffer + 8);
        mode = *(int*)(buffer + modeOffset);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);
}
