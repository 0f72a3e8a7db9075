/*
 * Runs a second-order recursive filter over each channel of the block in place. Process compares
 * the clamped settings and sample rate with those of the last design, calls Design only when one
 * differs, then filters with the stored coefficients. Both channels share the coefficients but
 * keep separate histories, which carry over from block to block so the sound joins without a
 * break.
 */
namespace Tarvo.Audio;

/// <summary>Resonant two-pole low-pass filter unit (a biquad per channel).</summary>
public sealed class AudioLowPassFilter : AudioFilter, ICopiesSettings
{
    /// <summary>Cut-off frequency in Hz (10..22000).</summary>
    public float CutoffFrequency { get; set; } = 5000f;

    /// <summary>Resonance: the filter's Q (1 is a gentle knee; higher values ring at the cut-off).</summary>
    public float LowpassResonanceQ { get; set; } = 1f;

    /// <summary>
    /// Below any clamped setting, so the first Process always designs.
    /// </summary>
    private float _cutoff = -1f, _q = -1f;
    private int _rate;
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1L, _x2L, _y1L, _y2L, _x1R, _x2R, _y1R, _y2R;

    /// <inheritdoc/>
    public override void ResetState() => _x1L = _x2L = _y1L = _y2L = _x1R = _x2R = _y1R = _y2R = 0f;

    /// <inheritdoc/>
    public override void Process(Span<float> stereo, int frames, int sampleRate)
    {
        // Staying under half the sample rate keeps w below pi and alpha positive, which the
        // filter's stability needs; at 8000 Hz the ceiling is 3600 Hz.
        float cutoff = Math.Clamp(CutoffFrequency, 10f, Math.Min(22000f, sampleRate * 0.45f));
        float q = Math.Clamp(LowpassResonanceQ, 0.1f, 20f);
        if (cutoff != _cutoff || q != _q || sampleRate != _rate) Design(cutoff, q, sampleRate);
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float x1L = _x1L, x2L = _x2L, y1L = _y1L, y2L = _y2L, x1R = _x1R, x2R = _x2R, y1R = _y1R, y2R = _y2R;
        for (int i = 0; i < frames; i++)
        {
            float xl = stereo[2 * i], xr = stereo[2 * i + 1];
            float yl = b0 * xl + b1 * x1L + b2 * x2L - a1 * y1L - a2 * y2L;
            float yr = b0 * xr + b1 * x1R + b2 * x2R - a1 * y1R - a2 * y2R;
            // The older sample is overwritten first; in the other order both would hold the
            // newest.
            x2L = x1L; x1L = xl; y2L = y1L; y1L = yl;
            x2R = x1R; x1R = xr; y2R = y1R; y1R = yr;
            stereo[2 * i] = yl;
            stereo[2 * i + 1] = yr;
        }
        // Denormals would slow the loop to a crawl once the input falls silent.
        _x1L = Flush(x1L); _x2L = Flush(x2L); _y1L = Flush(y1L); _y2L = Flush(y2L);
        _x1R = Flush(x1R); _x2R = Flush(x2R); _y1R = Flush(y1R); _y2R = Flush(y2R);
    }

    private static float Flush(float v) => Math.Abs(v) < 1e-20f ? 0f : v;

    private void Design(float cutoff, float q, int rate)
    {
        _cutoff = cutoff;
        _q = q;
        _rate = rate;
        double w = 2 * Math.PI * cutoff / rate;
        double alpha = Math.Sin(w) / (2 * q);
        double cos = Math.Cos(w);
        double a0 = 1 + alpha;
        // Dividing by a0 lets the loop skip that term. With cutoff 12000, rate 48000 and q 1: cos
        // 0, alpha 0.5, a0 1.5, so b is 1/3, 2/3, 1/3, a1 is 0 and a2 is 1/3; a constant input
        // passes at gain 1.
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    /// <summary>
    /// Coefficients need no copying, as the next Process sees the changed settings.
    /// </summary>
    void ICopiesSettings.CopySettingsFrom(Component original)
    {
        if (original is not AudioLowPassFilter o) return;
        CutoffFrequency = o.CutoffFrequency;
        LowpassResonanceQ = o.LowpassResonanceQ;
    }
}
