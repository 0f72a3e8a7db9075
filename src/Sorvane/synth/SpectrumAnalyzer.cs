namespace Sorvane.Synth;

/// <summary>
/// The spectrum of the newest frames of an <see cref="AudioTap"/>: a Hann-windowed radix-2 FFT of the mid signal,
/// gathered into bands spaced evenly on a logarithmic frequency axis, in decibels relative to full scale, with a
/// falling release so that the bars move as the ear expects.
/// </summary>
/// <remarks>Not thread safe: one reader thread (usually the main thread). Every buffer is allocated once; <see cref="Update"/> allocates nothing.</remarks>
public sealed class SpectrumAnalyzer
{
    /// <summary>The floor of <see cref="Bands"/>, dB.</summary>
    public const float FloorDb = -96f;

    private readonly float[] _left;
    private readonly float[] _right;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly float[] _window;
    private readonly float[] _bands;
    private readonly int[] _bandFirstBin;
    private readonly int[] _bandLastBin;
    private readonly float _windowGain;

    /// <summary>An analyser of <paramref name="fftSize"/> points (a power of two, 64 to 32768) and <paramref name="bandCount"/> bands from <paramref name="lowHz"/> to <paramref name="highHz"/> at <paramref name="sampleRate"/>.</summary>
    public SpectrumAnalyzer(int sampleRate, int fftSize = 2048, int bandCount = 48, float lowHz = 30f, float highHz = 18000f)
    {
        if (fftSize < 64 || fftSize > 32768 || (fftSize & (fftSize - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(fftSize), fftSize, "a power of two from 64 to 32768");
        ArgumentOutOfRangeException.ThrowIfLessThan(bandCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        FftSize = fftSize;
        SampleRate = sampleRate;
        _left = new float[fftSize];
        _right = new float[fftSize];
        _re = new float[fftSize];
        _im = new float[fftSize];
        _window = new float[fftSize];
        float sum = 0;
        for (int i = 0; i < fftSize; i++)
        {
            _window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (fftSize - 1));
            sum += _window[i];
        }
        // A full-scale sine of a bin's frequency reads 0 dB.
        _windowGain = 2f / sum;
        _bands = new float[bandCount];
        Array.Fill(_bands, FloorDb);
        _bandFirstBin = new int[bandCount];
        _bandLastBin = new int[bandCount];
        float nyquist = sampleRate / 2f;
        highHz = Math.Clamp(highHz, 1f, nyquist);
        lowHz = Math.Clamp(lowHz, sampleRate / (float)fftSize, highHz);
        float binHz = sampleRate / (float)fftSize;
        for (int b = 0; b < bandCount; b++)
        {
            float f0 = lowHz * MathF.Pow(highHz / lowHz, b / (float)bandCount);
            float f1 = lowHz * MathF.Pow(highHz / lowHz, (b + 1) / (float)bandCount);
            int first = Math.Clamp((int)MathF.Round(f0 / binHz), 1, fftSize / 2 - 1);
            int last = Math.Clamp((int)MathF.Round(f1 / binHz) - 1, first, fftSize / 2 - 1);
            _bandFirstBin[b] = first;
            _bandLastBin[b] = last;
        }
    }

    /// <summary>Points of the transform.</summary>
    public int FftSize { get; }

    /// <summary>Sample rate the bands' frequencies are reckoned at.</summary>
    public int SampleRate { get; }

    /// <summary>Level of each band, dB from <see cref="FloorDb"/> to about 0 (full scale), lowest band first.</summary>
    public ReadOnlySpan<float> Bands => _bands;

    /// <summary>Decibels a band falls per second when its level drops (default 60).</summary>
    public float ReleaseDbPerSecond { get; set; } = 60f;

    /// <summary>Centre frequency of band <paramref name="band"/>, Hz.</summary>
    public float BandHz(int band)
    {
        int b = Math.Clamp(band, 0, _bands.Length - 1);
        return (_bandFirstBin[b] + _bandLastBin[b]) * 0.5f * SampleRate / FftSize;
    }

    /// <summary>Analyses the newest frames of <paramref name="tap"/>; <paramref name="elapsedSeconds"/> since the previous update paces the release.</summary>
    public void Update(AudioTap tap, float elapsedSeconds)
    {
        int n = tap.ReadLatest(_left, _right);
        int size = FftSize, pad = size - n;
        for (int i = 0; i < size; i++)
        {
            float mid = i < pad ? 0f : 0.5f * (_left[i - pad] + _right[i - pad]);
            _re[i] = mid * _window[i];
            _im[i] = 0f;
        }
        Transform(_re, _im);
        float fall = ReleaseDbPerSecond * Math.Max(0f, elapsedSeconds);
        for (int b = 0; b < _bands.Length; b++)
        {
            float power = 0;
            for (int k = _bandFirstBin[b]; k <= _bandLastBin[b]; k++)
            {
                float p = _re[k] * _re[k] + _im[k] * _im[k];
                if (p > power) power = p;
            }
            float db = power > 0 ? 10f * MathF.Log10(power) + 20f * MathF.Log10(_windowGain) : FloorDb;
            if (!(db > FloorDb)) db = FloorDb;
            float held = _bands[b] - fall;
            _bands[b] = db > held ? db : Math.Max(FloorDb, held);
        }
    }

    /// <summary>
    /// In-place radix-2 decimation-in-time FFT of (<paramref name="re"/>, <paramref name="im"/>), whose length is a
    /// power of two. Forward transform, not scaled. Allocates nothing.
    /// </summary>
    public static void Transform(Span<float> re, Span<float> im)
    {
        int n = re.Length;
        if (n != im.Length || n < 2 || (n & (n - 1)) != 0) throw new ArgumentException("The halves must have one power-of-two length.");
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j |= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wRe = Math.Cos(angle), wIm = Math.Sin(angle);
            int half = len >> 1;
            for (int start = 0; start < n; start += len)
            {
                // The twiddle turns by recurrence, in double so that long transforms keep their accuracy.
                double cRe = 1, cIm = 0;
                for (int k = 0; k < half; k++)
                {
                    int a = start + k, b = a + half;
                    float tRe = (float)(re[b] * cRe - im[b] * cIm);
                    float tIm = (float)(re[b] * cIm + im[b] * cRe);
                    re[b] = re[a] - tRe;
                    im[b] = im[a] - tIm;
                    re[a] += tRe;
                    im[a] += tIm;
                    double next = cRe * wRe - cIm * wIm;
                    cIm = cRe * wIm + cIm * wRe;
                    cRe = next;
                }
            }
        }
    }
}
