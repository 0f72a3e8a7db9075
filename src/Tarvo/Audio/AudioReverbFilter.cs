namespace Tarvo.Audio;

/// <summary>
/// Room reverb filter unit: four damped feedback combs in parallel and two all-pass stages in series per channel,
/// the right channel's lines slightly longer than the left's for width.
/// </summary>
public sealed class AudioReverbFilter : AudioFilter, ICopiesSettings
{
    // Line lengths in milliseconds; the mutually prime ratios keep the echoes from lining up.
    private static readonly float[] CombMs = [29.7f, 37.1f, 41.1f, 43.7f];
    private static readonly float[] AllPassMs = [5.0f, 1.7f];
    private const float StereoSpreadMs = 0.52f;
    private const int MaxRate = 192000;

    /// <summary>Level of the untouched signal, 0..1.</summary>
    public float DryLevel { get; set; } = 1f;

    /// <summary>Level of the reverberated signal, 0..1.</summary>
    public float ReverbLevel { get; set; } = 0.3f;

    /// <summary>Seconds for the reverb to fall by 60 dB (0.1..20).</summary>
    public float DecayTime { get; set; } = 1.5f;

    /// <summary>High-frequency damping of the tail, 0 (bright) .. 1 (dark).</summary>
    public float HFDamping { get; set; } = 0.3f;

    private readonly float[][] _comb = new float[8][];
    private readonly float[][] _allPass = new float[4][];
    private readonly int[] _combPos = new int[8], _allPassPos = new int[4];
    private readonly float[] _combLow = new float[8];

    /// <summary>Makes the delay lines, long enough for any rate the mixer runs at.</summary>
    protected override void Awake()
    {
        for (int i = 0; i < 8; i++) _comb[i] = new float[Samples(CombMs[i % 4] + StereoSpreadMs, MaxRate)];
        for (int i = 0; i < 4; i++) _allPass[i] = new float[Samples(AllPassMs[i % 2] + StereoSpreadMs, MaxRate)];
    }

    private static int Samples(float ms, int rate) => Math.Max(1, (int)(ms * rate / 1000f));

    /// <inheritdoc/>
    public override float TailSeconds => Math.Clamp(DecayTime, 0.1f, 20f);

    /// <inheritdoc/>
    public override void ResetState()
    {
        foreach (var line in _comb) Array.Clear(line);
        foreach (var line in _allPass) Array.Clear(line);
        Array.Clear(_combLow);
    }

    /// <inheritdoc/>
    public override void Process(Span<float> stereo, int frames, int sampleRate)
    {
        if (_comb[0] is null) return;
        int rate = Math.Min(sampleRate, MaxRate);
        float dry = Math.Clamp(DryLevel, 0f, 1f), wet = Math.Clamp(ReverbLevel, 0f, 1f);
        float decay = Math.Clamp(DecayTime, 0.1f, 20f), damp = Math.Clamp(HFDamping, 0f, 0.99f);
        Span<int> combLen = stackalloc int[4];
        Span<float> combFeedback = stackalloc float[4];
        Span<int> allPassLen = stackalloc int[2];
        for (int ch = 0; ch < 2; ch++)
        {
            float spread = ch == 0 ? 0f : StereoSpreadMs;
            for (int c = 0; c < 4; c++)
            {
                float ms = CombMs[c] + spread;
                combLen[c] = Samples(ms, rate);
                combFeedback[c] = MathF.Pow(10f, -3f * ms / 1000f / decay);
            }
            for (int a = 0; a < 2; a++) allPassLen[a] = Samples(AllPassMs[a] + spread, rate);
            for (int i = 0; i < frames; i++)
            {
                float x = stereo[2 * i + ch];
                float input = x * 0.25f, sum = 0f;
                for (int c = 0; c < 4; c++)
                {
                    int k = ch * 4 + c;
                    int len = combLen[c];
                    float feedback = combFeedback[c];
                    var line = _comb[k];
                    int p = _combPos[k];
                    if (p >= len) p = 0;
                    float y = line[p];
                    _combLow[k] = y * (1f - damp) + _combLow[k] * damp;
                    line[p] = input + _combLow[k] * feedback;
                    _combPos[k] = p + 1;
                    sum += y;
                }
                for (int a = 0; a < 2; a++)
                {
                    int k = ch * 2 + a;
                    int len = allPassLen[a];
                    var line = _allPass[k];
                    int p = _allPassPos[k];
                    if (p >= len) p = 0;
                    float delayed = line[p];
                    float y = delayed - 0.5f * sum;
                    line[p] = sum + 0.5f * y;
                    _allPassPos[k] = p + 1;
                    sum = y;
                }
                stereo[2 * i + ch] = x * dry + sum * wet;
            }
        }
        for (int k = 0; k < 8; k++)
            if (Math.Abs(_combLow[k]) < 1e-20f) _combLow[k] = 0f;
    }

    void ICopiesSettings.CopySettingsFrom(Component original)
    {
        if (original is not AudioReverbFilter o) return;
        DryLevel = o.DryLevel;
        ReverbLevel = o.ReverbLevel;
        DecayTime = o.DecayTime;
        HFDamping = o.HFDamping;
    }
}
