/*
 * Checks the Fourier transform against a direct sum, then the analyzer's band levels for a tone
 * followed by silence, and its size limits. Samples reach the analyzer through an AudioTap: the
 * test writes a block, then calls Update with the elapsed seconds. No harness is needed, so the
 * class is outside the synthesizer collection.
 */
using Sorvane.Synth;

namespace Sorvane.Tests.Synth;

public sealed class SpectrumAnalyzerTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(1024)]
    public void The_transform_matches_a_direct_fourier_sum(int n)
    {
        var random = new Random(25);
        var re = new float[n];
        var im = new float[n];
        for (int i = 0; i < n; i++) re[i] = (float)(random.NextDouble() * 2 - 1);
        // The transform overwrites re and im, so the direct sum needs a copy.
        float[] input = [.. re];
        SpectrumAnalyzer.Transform(re, im);
        // Size 8 checks every bin; size 1024 checks each 64th, 16 in all, to limit the slow sum.
        for (int k = 0; k < n; k += Math.Max(1, n / 16))
        {
            double sr = 0, si = 0;
            for (int t = 0; t < n; t++)
            {
                double a = -2 * Math.PI * k * t / n;
                sr += input[t] * Math.Cos(a);
                si += input[t] * Math.Sin(a);
            }
            Assert.Equal(sr, re[k], 1e-3 * Math.Sqrt(n));
            Assert.Equal(si, im[k], 1e-3 * Math.Sqrt(n));
        }
    }

    [Fact]
    public void A_full_scale_tone_reads_near_zero_db_in_its_band_and_little_elsewhere()
    {
        const int rate = 48000;
        var tap = new AudioTap(4096);
        var block = new float[2 * 4096];
        for (int i = 0; i < 4096; i++) block[2 * i] = block[2 * i + 1] = MathF.Sin(2 * MathF.PI * 1000 * i / rate);
        tap.Write(block, 4096);
        var analyzer = new SpectrumAnalyzer(rate, 2048, 32);
        analyzer.Update(tap, 0.016f);
        int band = 0;
        // Finds the band whose frequency lies nearest to 1000 Hz.
        for (int b = 1; b < 32; b++)
            if (Math.Abs(analyzer.BandHz(b) - 1000) < Math.Abs(analyzer.BandHz(band) - 1000)) band = b;
        Assert.InRange(analyzer.Bands[band], -3f, 0.5f);
        Assert.True(analyzer.Bands[0] < -60 && analyzer.Bands[31] < -60, $"low {analyzer.Bands[0]} dB, high {analyzer.Bands[31]} dB");

        // Silence afterwards: the band falls at the release rate, not at once.
        tap.Write(new float[2 * 4096], 4096);
        analyzer.Update(tap, 0.1f);
        Assert.InRange(analyzer.Bands[band], -9.5f, -3f);
    }

    /// <summary>
    /// 48 and 1000 are not powers of two; 65536 is one, but too large.
    /// </summary>
    [Theory]
    [InlineData(48)]
    [InlineData(1000)]
    [InlineData(65536)]
    public void Sizes_that_are_not_a_power_of_two_in_range_are_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpectrumAnalyzer(48000, size));
    }
}
