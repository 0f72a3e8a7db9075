namespace Sorvane.Tools;

/// <summary>
/// The clip demo's two clips, two channels at 48000 Hz: a short bright pluck fired as a one-shot on every touch,
/// and a four-second arpeggio over a soft drone that loops without a click (every note has faded out before its
/// slot ends, and the drone's frequencies fit whole cycles into the loop).
/// </summary>
public static class ClipDemoClips
{
    public const int Rate = 48000;
    public const int LoopSeconds = 4;

    /// <summary>The one-shot: 0.3 s, a pluck whose pitch falls from 1320 to 880 Hz, with a 2 ms attack.</summary>
    public static float[] Shot()
    {
        int frames = Rate * 3 / 10;
        var samples = new float[frames * 2];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Rate;
            double f = 880 + 440 * Math.Exp(-t * 30);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t * 14);
            double v = env * (0.35 * Math.Sin(phase) + 0.1 * Math.Sin(2 * phase));
            samples[2 * i] = (float)v;
            samples[2 * i + 1] = (float)(v * 0.9);
        }
        return samples;
    }

    /// <summary>The main loop: eight notes of A minor, half a second each, over a drone on A.</summary>
    public static float[] Loop()
    {
        double[] notes = [220, 261.5, 329.5, 440, 392, 329.5, 261.5, 246.75];
        int frames = Rate * LoopSeconds, slot = frames / notes.Length;
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Rate;
            int n = i / slot;
            double u = (i - n * slot) / (double)Rate;
            // Attack 5 ms, then a decay that is silent well before the slot ends.
            double env = Math.Min(1, u / 0.005) * Math.Exp(-u * 7) * (1 - u / (slot / (double)Rate));
            double note = env * (0.3 * Math.Sin(2 * Math.PI * notes[n] * u) + 0.09 * Math.Sin(4 * Math.PI * notes[n] * u));
            double drone = 0.08 * Math.Sin(2 * Math.PI * 110 * t) + 0.05 * Math.Sin(2 * Math.PI * 165 * t);
            double pan = (n % 2 == 0) ? 0.35 : -0.35;
            samples[2 * i] = (float)(note * (1 - pan) * 0.8 + drone);
            samples[2 * i + 1] = (float)(note * (1 + pan) * 0.8 + drone);
        }
        return samples;
    }

    public static void Write(string shotPath, string loopPath)
    {
        WavFile.Write(shotPath, Shot(), 2, Rate);
        WavFile.Write(loopPath, Loop(), 2, Rate);
    }
}
