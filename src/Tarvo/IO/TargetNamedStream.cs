namespace Tarvo.IO;

/// <summary>
/// A file stream whose errors name the file the user asked for instead of the hidden file written in its place
/// ("No space left on device : 'song.wav'").
/// </summary>
/// <remarks>One thread at a time, as the stream it wraps.</remarks>
internal sealed class TargetNamedStream(FileStream inner, string? temporary, string target) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    /// <summary>The same failure, worded with <paramref name="target"/> in place of <paramref name="temporary"/>.</summary>
    public static Exception Rename(Exception ex, string? temporary, string target)
    {
        if (temporary is null || !ex.Message.Contains(temporary, StringComparison.Ordinal)) return ex;
        string text = ex.Message.Replace(temporary, target, StringComparison.Ordinal);
        return ex switch
        {
            DirectoryNotFoundException => new DirectoryNotFoundException(text, ex),
            FileNotFoundException => new FileNotFoundException(text, target, ex),
            UnauthorizedAccessException => new UnauthorizedAccessException(text, ex),
            IOException => new IOException(text, ex) { HResult = ex.HResult },
            _ => ex,
        };
    }

    private T Named<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Rename(ex, temporary, target);
        }
    }

    public override void Flush() => Named(() => { inner.Flush(); return 0; });

    public override int Read(byte[] buffer, int offset, int count) => Named(() => inner.Read(buffer, offset, count));

    public override long Seek(long offset, SeekOrigin origin) => Named(() => inner.Seek(offset, origin));

    public override void SetLength(long value) => Named(() => { inner.SetLength(value); return 0; });

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            inner.Write(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Rename(ex, temporary, target);
        }
    }

    public override void WriteByte(byte value) => Named(() => { inner.WriteByte(value); return 0; });

    protected override void Dispose(bool disposing)
    {
        // The owner disposes the file itself, after its last flush.
        base.Dispose(disposing);
    }
}
