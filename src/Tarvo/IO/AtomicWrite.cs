namespace Tarvo.IO;

/// <summary>
/// One write of a file that replaces its target only once complete: the data go to a hidden file beside the target,
/// which <see cref="Commit"/> moves over it. A symbolic link is followed and the file it leads to is replaced; a
/// replaced file keeps its permission bits; a device, pipe or socket is written in place, never replaced. Until
/// committed the hidden file is removed on <see cref="Dispose"/>, and on SIGINT, SIGTERM and SIGHUP.
/// </summary>
/// <remarks>
/// One thread at a time. Errors name the user's target, never the hidden file: a missing folder is
/// <see cref="DirectoryNotFoundException"/>, a folder in the target's place <see cref="IOException"/>.
/// </remarks>
public sealed class AtomicWrite : IDisposable
{
    private readonly string? _temporary;
    private readonly FileStream _file;
    private bool _committed, _disposed;

    private AtomicWrite(string target, string? temporary, FileStream file)
    {
        Target = target;
        _temporary = temporary;
        _file = file;
        Stream = new TargetNamedStream(file, temporary, target);
    }

    /// <summary>The file that is written: the target, its symbolic links followed.</summary>
    public string Target { get; }

    /// <summary>Whether the target is a device, pipe or socket written in place (it may not seek).</summary>
    public bool InPlace => _temporary is null;

    /// <summary>The stream to write; seekable unless <see cref="InPlace"/>.</summary>
    public Stream Stream { get; }

    /// <summary>Starts writing <paramref name="path"/>.</summary>
    public static AtomicWrite Begin(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string target = UnixFile.Resolve(path);
        string folder = Path.GetDirectoryName(target) ?? ".";
        // Said here in the target's words: the file system would name the temporary file instead.
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException("The folder " + folder + " does not exist");
        var kind = UnixFile.KindOf(target);
        if (kind == FileKind.Directory)
            throw new IOException(target + " is a folder");
        if (kind == FileKind.Special)
            return Named(target, null, () => new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16));

        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        TemporaryFiles.AddFile(temp);
        try
        {
            return Named(target, temp, () => new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16));
        }
        catch
        {
            TemporaryFiles.Release(temp);
            throw;
        }
    }

    private static AtomicWrite Named(string target, string? temp, Func<FileStream> open)
    {
        try
        {
            return new AtomicWrite(target, temp, open());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw TargetNamedStream.Rename(ex, temp, target);
        }
    }

    /// <summary>Puts the written file in the target's place (a device or pipe: flushes it).</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_committed) return;
        try
        {
            if (_temporary is null)
            {
                _file.Flush();
                _file.Dispose();
            }
            else
            {
                _file.Flush(flushToDisk: true);
                _file.Dispose();
                KeepMode(_temporary, Target);
                File.Move(_temporary, Target, overwrite: true);
                TemporaryFiles.Release(_temporary);
            }
            _committed = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw TargetNamedStream.Rename(ex, _temporary, Target);
        }
    }

    /// <summary>Ends the write; an uncommitted hidden file is removed and the target is left as it was.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // A full disk can fail the last flush as well; the file goes anyway.
        }
        if (_committed || _temporary is null) return;
        try
        {
            File.Delete(_temporary);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        TemporaryFiles.Release(_temporary);
    }

    private static void KeepMode(string temporary, string target)
    {
        if (OperatingSystem.IsWindows() || UnixFile.KindOf(target) != FileKind.Regular) return;
        File.SetUnixFileMode(temporary, File.GetUnixFileMode(target));
    }
}
