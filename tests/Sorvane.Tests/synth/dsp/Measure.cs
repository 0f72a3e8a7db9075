namespace Sorvane.Tests.Synth.Dsp;

/// <summary>Measurements a musician would make by ear, done numerically.</summary>
internal static class Measure
{
    /// <summary>Frequency from the upward zero crossings between <paramref name="from"/> and the end, linearly interpolated.</summary>
    public static double Frequency(float[] x, double rate, int from = 0)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = Math.Max(1, from); i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                double t = i - 1 + x[i - 1] / (double)(x[i - 1] - x[i]);
                if (first < 0) first = t;
                else crossings++;
                last = t;
            }
        }
        return crossings == 0 ? 0 : crossings * rate / (last - first);
    }

    public static double Cents(double f, double reference) => 1200.0 * Math.Log2(f / reference);

    public static double Rms(float[] x, int from, int count)
    {
        double s = 0;
        for (int i = from; i < from + count; i++) s += (double)x[i] * x[i];
        return Math.Sqrt(s / count);
    }

    public static double Db(double ratio) => 20.0 * Math.Log10(ratio);

    /// <summary>Magnitude of the component at <paramref name="freq"/> (Goertzel over the whole span).</summary>
    public static double Magnitude(float[] x, int from, int count, double freq, double rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < from + count; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / count * 2;
    }
}
