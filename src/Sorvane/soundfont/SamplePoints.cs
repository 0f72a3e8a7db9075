using System.Buffers.Binary;
using System.Runtime.Intrinsics;

namespace Sorvane.SoundFont;

/// <summary>
/// The sample points a voice plays, in the one form the toolkit stores them: the 16-bit points of the SF2 data as
/// they are in the file (<see cref="SFData.SampleData"/>, plus the sm24 low bytes where the file has them, either in
/// arrays or mapped from the file), or the floats of a packaged sample's own audio (<see cref="HiSample.Data"/>).
/// Nothing is copied: the interpolation reads the 16-bit points and scales them as it goes, which gives exactly the
/// floats a converted copy would hold.
/// </summary>
/// <remarks>
/// A view over storage that is read-only once a SoundFont is played; any thread may read it. Holding the view keeps
/// mapped points mapped.
/// </remarks>
public readonly unsafe struct SamplePoints
{
    /// <summary>Scale of a 16-bit point: 2^-15.</summary>
    public const float Scale16 = 1f / 32768f;

    /// <summary>Scale of a 24-bit point: 2^-23.</summary>
    public const float Scale24 = 1f / 8388608f;

    /// <summary>16-bit signed little-endian points, back to back; null for float points.</summary>
    public readonly byte[]? Pcm16;

    /// <summary>The low byte of each point's 24-bit value, or null for 16-bit points.</summary>
    public readonly byte[]? Low24;

    /// <summary>Float points in −1..1, or null for 16-bit points.</summary>
    public readonly float[]? Floats;

    /// <summary>16-bit points (and low bytes) mapped from the file, or null; the arrays are null then.</summary>
    public readonly MappedSamples? Mapped;

    /// <summary>Points of an SF2 file's sample data; the low bytes are used only when there is one per point.</summary>
    public SamplePoints(byte[]? pcm16, byte[]? low24)
    {
        Pcm16 = pcm16;
        Low24 = pcm16 is not null && low24 is not null && low24.Length >= pcm16.Length / 2 ? low24 : null;
        Floats = null;
        Mapped = null;
    }

    /// <summary>Points mapped from an SF2 file.</summary>
    public SamplePoints(MappedSamples? mapped)
    {
        Pcm16 = null;
        Low24 = null;
        Floats = null;
        Mapped = mapped;
    }

    /// <summary>Float points.</summary>
    public SamplePoints(float[]? floats)
    {
        Pcm16 = null;
        Low24 = null;
        Floats = floats;
        Mapped = null;
    }

    /// <summary>The points of a parsed SoundFont (empty when it holds none).</summary>
    public static SamplePoints Of(SFData? data) =>
        data?.MappedSampleData is { } mapped ? new(mapped) : new(data?.SampleData, data?.Sample24Data);

    /// <summary>Number of points.</summary>
    public int Count => Floats?.Length ?? (Pcm16 is not null ? Pcm16.Length / 2 : Mapped is not null ? Mapped.PointBytes / 2 : 0);

    /// <summary>True when the points have sm24 low bytes (24-bit points).</summary>
    public bool Has24 => Low24 is not null || (Mapped is not null && Mapped.Low is not null);

    /// <summary>True when there is no point to play.</summary>
    public bool IsEmpty => Count == 0;

    /// <summary>The array that holds the points (identity of the storage), or null.</summary>
    public object? Storage => (object?)Floats ?? (object?)Pcm16 ?? Mapped;

    // The 16-bit points and low bytes as bytes; the caller keeps this view alive while it reads them.
    private ReadOnlySpan<byte> Bytes16 => Pcm16 ?? (Mapped is null ? default : new ReadOnlySpan<byte>(Mapped.Points, Mapped.PointBytes));

    private ReadOnlySpan<byte> BytesLow => Low24 ?? (Mapped is null || Mapped.Low is null ? default : new ReadOnlySpan<byte>(Mapped.Low, Mapped.LowBytes));

    /// <summary>Point <paramref name="i"/> as a float in −1..1 (the value a converted copy would hold).</summary>
    public float this[int i]
    {
        get
        {
            if (Floats is not null) return Floats[i];
            int hi = BinaryPrimitives.ReadInt16LittleEndian(Bytes16.Slice(2 * i, 2));
            float v = Has24 ? ((hi << 8) | BytesLow[i]) * Scale24 : hi * Scale16;
            GC.KeepAlive(Mapped);
            return v;
        }
    }

    /// <summary>Largest magnitude of the points <paramref name="from"/>..<paramref name="from"/>+<paramref name="count"/>; a NaN counts as full scale.</summary>
    public float PeakMagnitude(int from, int count)
    {
        if (Floats is not null) return PeakMagnitude(Floats.AsSpan(from, count));
        int peak = 0;
        ReadOnlySpan<byte> points = Bytes16;
        float scaled;
        if (!Has24)
        {
            ReadOnlySpan<byte> b = points.Slice(2 * from, 2 * count);
            for (int i = 0; i < count; i++) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(b[(2 * i)..])));
            scaled = peak * Scale16;
        }
        else
        {
            ReadOnlySpan<byte> low = BytesLow;
            for (int i = from; i < from + count; i++)
            {
                int hi = BinaryPrimitives.ReadInt16LittleEndian(points.Slice(2 * i, 2));
                peak = Math.Max(peak, Math.Abs((hi << 8) | low[i]));
            }
            scaled = peak * Scale24;
        }
        GC.KeepAlive(Mapped);
        return scaled;
    }

    /// <summary>All points as floats (a copy); for tools and checks, never for playing.</summary>
    public float[] ToFloats()
    {
        if (Floats is not null) return (float[])Floats.Clone();
        var points = GC.AllocateUninitializedArray<float>(Count);
        if (Has24) ImSoundFont.Convert24(Bytes16, BytesLow, points);
        else ImSoundFont.Convert16(Bytes16, points);
        GC.KeepAlive(Mapped);
        return points;
    }

    /// <summary>Largest magnitude of <paramref name="x"/>; NaN counts as full scale.</summary>
    public static float PeakMagnitude(ReadOnlySpan<float> x)
    {
        int i = 0;
        float peak = 0f;
        if (Vector256.IsHardwareAccelerated && x.Length >= 8)
        {
            var acc = Vector256<float>.Zero;
            ref float r = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(x);
            for (; i <= x.Length - 8; i += 8)
            {
                var v = Vector256.Abs(Vector256.LoadUnsafe(ref r, (nuint)i));
                // NaN compares unequal to itself: it lifts the peak to full scale.
                acc = Vector256.Max(acc, Vector256.ConditionalSelect(Vector256.Equals(v, v), v, Vector256.Create(1f)));
            }
            for (int k = 0; k < 8; k++) peak = Math.Max(peak, acc.GetElement(k));
        }
        for (; i < x.Length; i++)
        {
            float a = Math.Abs(x[i]);
            peak = float.IsNaN(a) ? Math.Max(peak, 1f) : Math.Max(peak, a);
        }
        return peak;
    }
}
