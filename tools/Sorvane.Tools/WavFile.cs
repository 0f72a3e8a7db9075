using System.Buffers.Binary;
using Tarvo.IO;

namespace Sorvane.Tools;

/// <summary>Writes interleaved samples as a 16-bit PCM RIFF WAVE file, beside the target first and then moved over it.</summary>
public static class WavFile
{
    public static void Write(string path, float[] samples, int channels, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);                  // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2)); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);                  // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bytes);
    }
}
