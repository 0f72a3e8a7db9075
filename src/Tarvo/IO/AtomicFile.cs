using System.Text;

namespace Tarvo.IO;

/// <summary>
/// Writes a file beside its target and moves it over the target once complete, so that a file a user already has is
/// replaced only by a whole new one and never left half-written. The partial file is removed when writing fails.
/// </summary>
/// <remarks>Any thread; two writers of the same target at once each write their own temporary file, the last move wins.</remarks>
public static class AtomicFile
{
    /// <summary>Writes the file at <paramref name="path"/> through <paramref name="write"/>, given a seekable stream.</summary>
    /// <remarks>
    /// The rules of <see cref="AtomicWrite"/> hold: links are followed, the mode of a replaced file is kept, a device
    /// or pipe is written in place (through a hidden file of the system's temporary folder when it cannot seek).
    /// Errors of <paramref name="write"/> and of the file system reach the caller; the target is then unchanged.
    /// A missing folder is <see cref="DirectoryNotFoundException"/> and a folder in the target's place <see cref="IOException"/>.
    /// </remarks>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        using var file = AtomicWrite.Begin(path);
        if (file.Stream.CanSeek)
        {
            write(file.Stream);
        }
        else
        {
            string spool = Path.Combine(Path.GetTempPath(), "." + Path.GetFileName(file.Target) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
            TemporaryFiles.AddFile(spool);
            try
            {
                using var s = new FileStream(spool, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
                write(s);
                s.Position = 0;
                s.CopyTo(file.Stream);
            }
            finally
            {
                TemporaryFiles.Release(spool);
            }
        }
        file.Commit();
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
}
