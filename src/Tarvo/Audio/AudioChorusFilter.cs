namespace Tarvo.Audio;

/// <summary>
/// Chorus filter unit: the signal mixed with three copies of itself read from a delay line whose length a slow
/// sine moves, each copy a third of a cycle apart.
/// </summary>
public sealed class AudioChorusFilter : AudioFilter, ICopiesSettings
{
    private const int MaxRate = 192000;
    private const float MaxDelayMs = 100f;

    /// <summary>Level of the untouched signal, 0..1.</summary>
    public float DryMix { get; set; } = 0.5f;

    /// <summary>Level of the first delayed copy, 0..1.</summary>
    public float WetMix1 { get; set; } = 0.5f;

    /// <summary>Level of the second delayed copy, 0..1.</summary>
    public float WetMix2 { get; set; } = 0.5f;

    /// <summary>Level of the third delayed copy, 0..1.</summary>
    public float WetMix3 { get; set; } = 0.5f;

    /// <summary>Centre delay of the copies in milliseconds (0.1..50).</summary>
    public float Delay { get; set; } = 40f;

    /// <summary>Speed of the sine in Hz (0..20).</summary>
    public float Rate { get; set; } = 0.8f;

    /// <summary>How far the sine moves the delay, 0..1 of <see cref="Delay"/>.</summary>
    public float Depth { get; set; } = 0.03f;

    private float[] _left = [], _right = [];
    private int _write;
    private double _phase;

    /// <summary>Makes the delay line, long enough for any rate the mixer runs at.</summary>
    protected override void Awake()
    {
        int len = (int)(MaxDelayMs * MaxRate / 1000f) + 4;
        _left = new float[len];
        _right = new float[len];
    }

    /// <inheritdoc/>
    public override float TailSeconds => Math.Clamp(Delay, 0.1f, 50f) * 2f / 1000f;

    /// <inheritdoc/>
    public override void ResetState()
    {
        Array.Clear(_left);
        Array.Clear(_right);
        _phase = 0;
    }

    /// <inheritdoc/>
    public override void Process(Span<float> stereo, int frames, int sampleRate)
    {
        int len = _left.Length;
        if (len == 0) return;
        float dry = Math.Clamp(DryMix, 0f, 1f);
        float w1 = Math.Clamp(WetMix1, 0f, 1f), w2 = Math.Clamp(WetMix2, 0f, 1f), w3 = Math.Clamp(WetMix3, 0f, 1f);
        float centre = Math.Clamp(Delay, 0.1f, 50f) * sampleRate / 1000f;
        float swing = centre * Math.Clamp(Depth, 0f, 1f);
        double step = 2 * Math.PI * Math.Clamp(Rate, 0f, 20f) / sampleRate;
        const double third = 2 * Math.PI / 3;
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            _left[_write] = l;
            _right[_write] = r;
            float d1 = centre + swing * (float)Math.Sin(_phase);
            float d2 = centre + swing * (float)Math.Sin(_phase + third);
            float d3 = centre + swing * (float)Math.Sin(_phase + 2 * third);
            stereo[2 * i] = l * dry + w1 * Tap(_left, d1) + w2 * Tap(_left, d2) + w3 * Tap(_left, d3);
            stereo[2 * i + 1] = r * dry + w1 * Tap(_right, d1) + w2 * Tap(_right, d2) + w3 * Tap(_right, d3);
            _write = _write + 1 == len ? 0 : _write + 1;
            _phase += step;
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
    }

    // Linear read of the line `delay` samples behind the newest sample.
    private float Tap(float[] line, float delay)
    {
        float pos = _write - delay;
        int len = line.Length;
        while (pos < 0) pos += len;
        int i0 = (int)pos;
        float frac = pos - i0;
        int i1 = i0 + 1 == len ? 0 : i0 + 1;
        return line[i0] + (line[i1] - line[i0]) * frac;
    }

    void ICopiesSettings.CopySettingsFrom(Component original)
    {
        if (original is not AudioChorusFilter o) return;
        DryMix = o.DryMix;
        WetMix1 = o.WetMix1;
        WetMix2 = o.WetMix2;
        WetMix3 = o.WetMix3;
        Delay = o.Delay;
        Rate = o.Rate;
        Depth = o.Depth;
    }
}
