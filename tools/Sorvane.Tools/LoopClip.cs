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

    /// <summary>Writes the loop as a RIFF WAVE file.</summary>
    public static void Write(string path) => WavFile.Write(path, Samples(), 2, Rate);
}
