using System.Buffers.Binary;
using System.Runtime.Intrinsics;

namespace Sorvane.SoundFont;

/// <summary>
/// The sample points a voice plays, in the one form the toolkit stores them: the 16-bit points of the SF2 data as
/// they are in the file (<see cref="SFData.SampleData"/>, plus the sm24 low bytes where the file has them), or the
/// floats of a packaged sample's own audio (<see cref="HiSample.Data"/>). Nothing is copied: the interpolation
/// reads the 16-bit points and scales them as it goes, which gives exactly the floats a converted copy would hold.
/// </summary>
/// <remarks>A view over arrays that are read-only once a SoundFont is played; any thread may read it.</remarks>
public readonly struct SamplePoints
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

    /// <summary>Points of an SF2 file's sample data; the low bytes are used only when there is one per point.</summary>
    public SamplePoints(byte[]? pcm16, byte[]? low24)
    {
        Pcm16 = pcm16;
        Low24 = pcm16 is not null && low24 is not null && low24.Length >= pcm16.Length / 2 ? low24 : null;
        Floats = null;
    }

    /// <summary>Float points.</summary>
    public SamplePoints(float[]? floats)
    {
        Pcm16 = null;
        Low24 = null;
        Floats = floats;
    }

    /// <summary>The points of a parsed SoundFont (empty when it holds none).</summary>
    public static SamplePoints Of(SFData? data) => new(data?.SampleData, data?.Sample24Data);

    /// <summary>Number of points.</summary>
    public int Count => Floats?.Length ?? (Pcm16 is null ? 0 : Pcm16.Length / 2);

    /// <summary>True when there is no point to play.</summary>
    public bool IsEmpty => Count == 0;

    /// <summary>The array that holds the points (identity of the storage), or null.</summary>
    public object? Storage => (object?)Floats ?? Pcm16;

    /// <summary>Point <paramref name="i"/> as a float in −1..1 (the value a converted copy would hold).</summary>
    public float this[int i]
    {
        get
        {
            if (Floats is not null) return Floats[i];
            int hi = BinaryPrimitives.ReadInt16LittleEndian(Pcm16.AsSpan(2 * i, 2));
            return Low24 is null ? hi * Scale16 : ((hi << 8) | Low24[i]) * Scale24;
        }
    }

    /// <summary>Largest magnitude of the points <paramref name="from"/>..<paramref name="from"/>+<paramref name="count"/>; a NaN counts as full scale.</summary>
    public float PeakMagnitude(int from, int count)
    {
        if (Floats is not null) return PeakMagnitude(Floats.AsSpan(from, count));
        int peak = 0;
        if (Low24 is null)
        {
            ReadOnlySpan<byte> b = Pcm16.AsSpan(2 * from, 2 * count);
            for (int i = 0; i < count; i++) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(b[(2 * i)..])));
            return peak * Scale16;
        }
        for (int i = from; i < from + count; i++)
        {
            int hi = BinaryPrimitives.ReadInt16LittleEndian(Pcm16.AsSpan(2 * i, 2));
            peak = Math.Max(peak, Math.Abs((hi << 8) | Low24[i]));
        }
        return peak * Scale24;
    }

    /// <summary>All points as floats (a copy); for tools and checks, never for playing.</summary>
    public float[] ToFloats()
    {
        if (Floats is not null) return (float[])Floats.Clone();
        var points = GC.AllocateUninitializedArray<float>(Count);
        if (Low24 is not null) ImSoundFont.Convert24(Pcm16, Low24, points);
        else ImSoundFont.Convert16(Pcm16, points);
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
