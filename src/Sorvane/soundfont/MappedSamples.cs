using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Sorvane.SoundFont;

/// <summary>
/// The sample points of an SF2 file mapped read-only into memory instead of read: the 16-bit points of the smpl
/// chunk and, where the file has one, the sm24 low bytes. A page of the file becomes resident only when a voice first
/// reads it, and it stays shared with the system's file cache and with every other process that maps the file.
/// </summary>
/// <remarks>
/// The mapping lives exactly as long as this object is reachable: an <see cref="SFData"/> holds it, and so does every
/// voice that plays from it (through its <see cref="SamplePoints"/>), so it is never unmapped under a reader. There is
/// deliberately no Dispose. Read-only; any thread may read it. A file that another program truncates in place while
/// it is mapped cannot be read safely; replacing a file by renaming a new one over it (as the toolkit's writers do)
/// leaves this mapping on the old content.
/// </remarks>
public sealed unsafe partial class MappedSamples
{
    // Held, never read: the pages stay mapped until it is collected with this object.
    private readonly MemoryMappedViewAccessor _view;

    /// <summary>First byte of the 16-bit points.</summary>
    internal readonly byte* Points;

    /// <summary>First sm24 low byte, or null when the file has none that covers every point.</summary>
    internal readonly byte* Low;

    /// <summary>Bytes of 16-bit points (the smpl chunk's size).</summary>
    public int PointBytes { get; }

    /// <summary>Number of sm24 low bytes (0 when there are none).</summary>
    public int LowBytes { get; }

    private MappedSamples(MemoryMappedViewAccessor view, int pointBytes, long lowOffset, int lowBytes)
    {
        _view = view;
        Points = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
        PointBytes = pointBytes;
        LowBytes = lowBytes;
        Low = lowBytes > 0 ? Points + lowOffset : null;
    }

    /// <summary>
    /// Maps <paramref name="pointBytes"/> bytes of points at <paramref name="pointsAt"/> of the open file, and
    /// <paramref name="lowBytes"/> low bytes at <paramref name="lowAt"/> (after the points; 0 bytes for none). The
    /// caller has checked that both lie inside the file.
    /// </summary>
    internal static MappedSamples Map(FileStream file, long pointsAt, int pointBytes, long lowAt, int lowBytes)
    {
        long end = lowBytes > 0 ? lowAt + lowBytes : pointsAt + pointBytes;
        // The view keeps the pages mapped after the file and its mapping object are closed.
        using var mapping = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        var view = mapping.CreateViewAccessor(pointsAt, end - pointsAt, MemoryMappedFileAccess.Read);
        return new MappedSamples(view, pointBytes, lowAt - pointsAt, lowBytes);
    }

    /// <summary>A copy of the 16-bit points.</summary>
    public byte[] CopyPoints() => Copy(Points, PointBytes);

    /// <summary>A copy of the low bytes, or null when there are none.</summary>
    public byte[]? CopyLow() => Low is null ? null : Copy(Low, LowBytes);

    // Copies in steps and gives each step's pages back as it goes: the copy does not leave the whole chunk resident
    // in this process beside it. A voice that reads those pages again faults them in from the file cache.
    private byte[] Copy(byte* from, int count)
    {
        byte[] copy = GC.AllocateUninitializedArray<byte>(count);
        const int Step = 4 << 20;
        for (int at = 0; at < count; at += Step)
        {
            int n = Math.Min(Step, count - at);
            new ReadOnlySpan<byte>(from + at, n).CopyTo(copy.AsSpan(at, n));
            Release(from + at, n);
        }
        GC.KeepAlive(_view);
        return copy;
    }

    private const int DontNeed = 4; // MADV_DONTNEED

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int MAdvise(nint address, nuint length, int advice);

    private static void Release(byte* from, int count)
    {
        if (!OperatingSystem.IsLinux()) return;
        nint start = (nint)from & ~(nint)(Environment.SystemPageSize - 1);
        _ = MAdvise(start, (nuint)((nint)from + count - start), DontNeed);
    }
}
