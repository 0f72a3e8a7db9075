using System.Text;

namespace Tarvo.IO;

/// <summary>
/// Writes a file beside its target and moves it over the target once complete, so that a file a user already has is
/// replaced only by a whole new one and never left half-written. The partial file is removed when writing fails.
/// </summary>
/// <remarks>Any thread; two writers of the same target at once each write their own temporary file, the last move wins.</remarks>
public static class AtomicFile
{
    /// <summary>Writes the file at <paramref name="path"/> through <paramref name="write"/>, given a seekable stream on the temporary file.</summary>
    /// <remarks>
    /// Errors of <paramref name="write"/> and of the file system reach the caller; the target is then unchanged.
    /// A missing folder is <see cref="DirectoryNotFoundException"/> and a folder in the target's place <see cref="IOException"/>.
    /// </remarks>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        // Said here in the target's words: the file system would name the temporary file instead.
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException("The folder " + folder + " does not exist");
        if (Directory.Exists(full))
            throw new IOException(full + " is a folder");
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes));
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Write(path, s => s.Write(new UTF8Encoding(false).GetBytes(text)));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
