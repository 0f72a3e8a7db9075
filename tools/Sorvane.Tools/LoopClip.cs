using System.Buffers.Binary;
using Tarvo.IO;

namespace Sorvane.Tools;

/// <summary>
/// The stream demos' loop: two channels at 48000 Hz, 16-bit PCM, two seconds that repeat without a click.
/// Each channel holds a pulsing low tone and a quieter high tone, so that a 5 kHz low-pass is plainly heard
/// (and measured): left 440 Hz + 10 kHz, right 660 Hz + 12 kHz. Every frequency fits a whole number of
/// cycles into the loop, so its end meets its start.
/// </summary>
public static class LoopClip
{
    public const int Rate = 48000;
    public const int Seconds = 2;

    /// <summary>Interleaved samples, left then right, in −1..1.</summary>
    public static float[] Samples()
    {
        int frames = Rate * Seconds;
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Rate;
            // Two pulses a second, smooth at the loop point.
            double pulse = 0.6 + 0.4 * Math.Cos(2 * Math.PI * 2 * t);
            samples[2 * i] = (float)(0.45 * pulse * Math.Sin(2 * Math.PI * 440 * t) + 0.2 * Math.Sin(2 * Math.PI * 10000 * t));
            samples[2 * i + 1] = (float)(0.45 * pulse * Math.Sin(2 * Math.PI * 660 * t) + 0.2 * Math.Sin(2 * Math.PI * 12000 * t));
        }
        return samples;
    }

    /// <summary>Writes the loop as a RIFF WAVE file, beside the target first and then moved over it.</summary>
    public static void Write(string path)
    {
        float[] samples = Samples();
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);      // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);       // channels
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 4); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);       // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);      // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bytes);
    }
}
