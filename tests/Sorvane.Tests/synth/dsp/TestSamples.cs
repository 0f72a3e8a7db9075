using Sorvane.SoundFont;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>Tiny samples with known content and loops.</summary>
internal static class TestSamples
{
    /// <summary>A sine of <paramref name="period"/> points repeated <paramref name="periods"/> times, looped over all of it.</summary>
    public static HiSample Sine(double period = 100, int periods = 20, uint rate = 48000, int rootKey = 69, int pad = 8)
    {
        int n = (int)Math.Round(period * periods);
        var data = new float[n + pad];
        for (int i = 0; i < n; i++) data[i] = (float)Math.Sin(2 * Math.PI * i / period);
        return new HiSample { Name = "sine", Start = 0, End = (uint)n, LoopStart = 0, LoopEnd = (uint)n, SampleRate = rate, OrigPitch = rootKey, Data = data };
    }

    /// <summary>A band-limited-enough saw of <paramref name="period"/> points, looped over all of it.</summary>
    public static HiSample Saw(int period = 480, int periods = 10, uint rate = 48000, int rootKey = 60)
    {
        int n = period * periods;
        var data = new float[n + 8];
        for (int i = 0; i < n; i++) data[i] = (float)(2.0 * (i % period) / period - 1.0) * 0.5f;
        return new HiSample { Name = "saw", Start = 0, End = (uint)n, LoopStart = 0, LoopEnd = (uint)n, SampleRate = rate, OrigPitch = rootKey, Data = data };
    }
}
