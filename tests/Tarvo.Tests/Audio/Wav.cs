/*
 * Makes byte arrays for decoder tests: Pcm16 and Float32 turn sample values into little-endian
 * bytes, and Build wraps such bytes in a WAVE header. Build checks none of its arguments, so a
 * test can ask for a broken header.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarvo.Tests.Audio;

/// <summary>Builds small WAVE files in memory.</summary>
internal static class Wav
{
    /// <summary>A WAVE file: "RIFF" size "WAVE", a fmt chunk (tag, channels, rate, byte rate, block align, bits), extra chunks, a data chunk.</summary>
    public static byte[] Build(ushort tag, int channels, int rate, int bits, byte[] data, byte[]? extraChunk = null, int? blockAlign = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0); // size, patched below
        w.Write("WAVE"u8);
        // Written as given, ahead of fmt: the caller supplies the id, the size and any pad byte.
        if (extraChunk is not null) w.Write(extraChunk);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(tag);
        w.Write((ushort)channels);
        w.Write(rate);
        // Integer division gives 0 for one channel of 4 bits, so such a case passes its own
        // blockAlign.
        int align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The size leaves out the first 8 bytes: a 48-byte file stores 40.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return data;
    }

    public static byte[] Float32(params float[] samples)
    {
        var data = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), samples[i]);
        return data;
    }
}
