using System.Buffers.Binary;

namespace Sorvane.SoundFont;

/// <summary>Writes mono 16-bit PCM WAV files (the sample audio of packaged SoundFonts).</summary>
public static class WaveFile
{
    /// <summary>The bytes of a WAV file holding <paramref name="points"/> (16-bit little-endian) at <paramref name="sampleRate"/>.</summary>
    public static byte[] Mono16(ReadOnlySpan<byte> points, uint sampleRate)
    {
        int dataSize = points.Length & ~1;
        var b = new byte[44 + dataSize];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataSize));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataSize);
        points[..dataSize].CopyTo(s[44..]);
        return b;
    }
}
