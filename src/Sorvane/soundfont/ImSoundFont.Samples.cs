using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Sorvane.SoundFont;

public partial class ImSoundFont
{
    private const float Scale16 = 1f / 32768f;
    private const float Scale24 = 1f / 8388608f;

    /// <summary>
    /// Converts the SF2 sample points of <see cref="HiSf"/> into <see cref="SamplesData"/> (16-bit, or 24-bit with
    /// sm24), a float copy four times the size of the points. For tools and checks: playing does not need it.
    /// </summary>
    public void ConvertSamples()
    {
        if (HiSf?.MappedSampleData is { } mapped)
        {
            SamplesData = new SamplePoints(mapped).ToFloats();
            return;
        }
        byte[]? data = HiSf?.SampleData;
        if (data is null)
        {
            SamplesData = null;
            return;
        }
        var points = GC.AllocateUninitializedArray<float>(data.Length / 2);
        byte[]? low = HiSf!.Sample24Data;
        if (low is not null && low.Length >= points.Length)
            Convert24(data, low, points);
        else
            Convert16(data, points);
        SamplesData = points;
    }

    /// <summary>16-bit little-endian points to floats: point × 2^-15.</summary>
    public static void Convert16(ReadOnlySpan<byte> data, Span<float> points)
    {
        if (BitConverter.IsLittleEndian)
        {
            ReadOnlySpan<short> s = MemoryMarshal.Cast<byte, short>(data[..(points.Length * 2)]);
            for (int i = 0; i < s.Length; i++)
                points[i] = s[i] * Scale16;
        }
        else
        {
            for (int i = 0; i < points.Length; i++)
                points[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) * Scale16;
        }
    }

    /// <summary>24-bit points (16-bit high part plus the sm24 low byte) to floats: point × 2^-23.</summary>
    public static void Convert24(ReadOnlySpan<byte> data, ReadOnlySpan<byte> low, Span<float> points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            int hi = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
            points[i] = ((hi << 8) | low[i]) * Scale24;
        }
    }
}
