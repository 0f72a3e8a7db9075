using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sorvane.Synth.Dsp;

/// <summary>
/// The SoundFont reverb: a feedback delay network of eight modulated delay lines with a lossless Householder
/// feedback matrix, per-line damping that shortens the high-frequency decay, and a stereo wet mix.
/// </summary>
/// <remarks>
/// Made for one sample rate and block size; <see cref="fluid_revmodel_processmix"/> runs on the audio thread under
/// the synthesizer lock, <see cref="fluid_revmodel_set"/> under the same lock from any thread. Buffers are made once.
/// </remarks>
public sealed unsafe class fluid_revmodel
{
    /// <summary>Delay lines of the network.</summary>
    public const int NBR_DELAYS = 8;

    /// <summary>Width scaling of the wet gain.</summary>
    public const float SCALE_WET_WIDTH = 0.2f;

    /// <summary>Gain applied to the input.</summary>
    public const float FIXED_GAIN = 0.1f;

    /// <summary>Scaling of the level into the wet gain.</summary>
    public const float SCALE_WET = 5f;

    /// <summary>Reverb time at low frequencies for room size 0, seconds.</summary>
    public const float MIN_DC_REV_TIME = 0.7f;

    /// <summary>Reverb time at low frequencies for room size 1, seconds.</summary>
    public const float MAX_DC_REV_TIME = 12.5f;

    /// <summary>Modulation depth of each line, samples.</summary>
    public const int MOD_DEPTH = 4;

    /// <summary>Samples between two updates of the modulation.</summary>
    public const int MOD_RATE = 50;

    /// <summary>Modulation frequency, hertz.</summary>
    public const float MOD_FREQ = 1f;

    /// <summary>Modulation phase step between lines, degrees.</summary>
    public const float MOD_PHASE = 45f;

    /// <summary>Off-diagonal factor of the feedback matrix (−2 / lines).</summary>
    public const float FDN_MATRIX_FACTOR = -0.25f;

    /// <summary>Parameter mask of <see cref="fluid_revmodel_set"/>: room size.</summary>
    public const int FLUID_REVMODEL_SET_ROOMSIZE = 1;

    /// <summary>Parameter mask: damping.</summary>
    public const int FLUID_REVMODEL_SET_DAMPING = 2;

    /// <summary>Parameter mask: width.</summary>
    public const int FLUID_REVMODEL_SET_WIDTH = 4;

    /// <summary>Parameter mask: level.</summary>
    public const int FLUID_REVMODEL_SET_LEVEL = 8;

    /// <summary>Parameter mask: every parameter.</summary>
    public const int FLUID_REVMODEL_SET_ALL = 15;

    // Line lengths at 44.1 kHz, mutually prime so their echoes do not pile up.
    private static readonly int[] BaseLengths = [601, 691, 773, 839, 919, 997, 1061, 1129];

    /// <summary>Room size 0..1.</summary>
    public float roomsize;

    /// <summary>High-frequency damping 0..1.</summary>
    public float damp;

    /// <summary>Output level.</summary>
    public float level;

    /// <summary>Stereo width.</summary>
    public float width;

    /// <summary>Gain of each side on its own side.</summary>
    public float wet1;

    /// <summary>Gain of each side on the other side.</summary>
    public float wet2;

    private readonly float _rate;
    private readonly int _bufSize;
    private readonly int _frames;                                  // ring length in frames of eight points
    private readonly float[] _ring;                                // frame f holds the eight lines' points at f
    private readonly int[] _length = new int[NBR_DELAYS];
    private readonly float[] _gainB = new float[NBR_DELAYS];
    private readonly float[] _gainA = new float[NBR_DELAYS];
    private readonly float[] _lp = new float[NBR_DELAYS];
    private readonly float[] _read = new float[NBR_DELAYS];        // read position of each line in frames
    private readonly float[] _readStep = new float[NBR_DELAYS];    // advance per sample, about one frame
    private readonly double[] _modCos = new double[NBR_DELAYS];
    private readonly double[] _modSin = new double[NBR_DELAYS];
    private readonly double _rotCos, _rotSin;
    private int _write;                                            // frame written last
    private int _modCount;
    private bool _silent = true;
    private int _quietSamples;

    /// <summary>Process with the scalar reference instead of the vector path (tests compare the two).</summary>
    internal bool ForceScalar;

    /// <summary>Creates a reverb for <paramref name="sampleRate"/> hertz processing blocks of <paramref name="bufSize"/> frames.</summary>
    public fluid_revmodel(float sampleRate, int bufSize)
    {
        _rate = sampleRate > 0 ? sampleRate : 44100f;
        _bufSize = bufSize > 0 ? bufSize : 64;
        int longest = 0;
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            _length[i] = Math.Max(8, (int)(BaseLengths[i] * _rate / 44100f));
            longest = Math.Max(longest, _length[i]);
            _modCos[i] = Math.Cos(i * MOD_PHASE * Math.PI / 180.0);
            _modSin[i] = Math.Sin(i * MOD_PHASE * Math.PI / 180.0);
        }
        _frames = longest + MOD_DEPTH + 4;
        // One guard frame repeats frame 0, so a read never wraps between its two points.
        _ring = new float[(_frames + 1) * NBR_DELAYS];
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            _read[i] = _frames - _length[i];
            _readStep[i] = 1f;
        }
        double step = 2.0 * Math.PI * MOD_FREQ * MOD_RATE / _rate;
        _rotCos = Math.Cos(step);
        _rotSin = Math.Sin(step);
        fluid_revmodel_set(FLUID_REVMODEL_SET_ALL, 0.5f, 0.3f, 0.8f, 0.7f);
    }

    /// <summary>Sets the parameters named by <paramref name="set"/> (a mask of the FLUID_REVMODEL_SET_ values).</summary>
    public void fluid_revmodel_set(int set, float roomsize, float damping, float width, float level)
    {
        if ((set & FLUID_REVMODEL_SET_ROOMSIZE) != 0) this.roomsize = Math.Clamp(roomsize, 0f, 1f);
        if ((set & FLUID_REVMODEL_SET_DAMPING) != 0) damp = Math.Clamp(damping, 0f, 1f);
        if ((set & FLUID_REVMODEL_SET_WIDTH) != 0) this.width = Math.Clamp(width, 0f, 100f);
        if ((set & FLUID_REVMODEL_SET_LEVEL) != 0) this.level = Math.Clamp(level, 0f, 1f);
        float wet = this.level * SCALE_WET / (1f + this.width * SCALE_WET_WIDTH);
        wet1 = wet * (this.width / 2f + 0.5f);
        wet2 = wet * ((1f - this.width) / 2f);
        UpdateDecay();
    }

    private void UpdateDecay()
    {
        double dcTime = MIN_DC_REV_TIME + (MAX_DC_REV_TIME - MIN_DC_REV_TIME) * roomsize;
        // Damping shortens the decay at the top of the spectrum, down to a tenth of the low-frequency time.
        double nyqTime = dcTime * (1.0 - 0.9 * damp);
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            double gDc = Math.Pow(10.0, -3.0 * _length[i] / (dcTime * _rate));
            double gNyq = Math.Pow(10.0, -3.0 * _length[i] / (nyqTime * _rate));
            double a = (gDc - gNyq) / (gDc + gNyq);
            _gainA[i] = (float)a;
            _gainB[i] = (float)(gDc * (1.0 - a));
        }
    }

    /// <summary>Clears every line (silence from now on).</summary>
    public void fluid_revmodel_reset()
    {
        Array.Clear(_ring);
        Array.Clear(_lp);
    }

    /// <summary>Reverberates one block of the mono send <paramref name="inp"/> and adds the wet signal to both outputs.</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void fluid_revmodel_processmix(float[] inp, float[] left_out, float[] right_out)
    {
        int n = Math.Min(_bufSize, Math.Min(inp.Length, Math.Min(left_out.Length, right_out.Length)));
        bool quietInput = true;
        for (int k = 0; k < n; k++)
        {
            if (inp[k] != 0f)
            {
                quietInput = false;
                break;
            }
        }
        if (quietInput && _silent) return;
        _silent = false;
        float peak;
        fixed (float* pin = inp)
        fixed (float* pl = left_out)
        fixed (float* pr = right_out)
        {
            peak = Avx2.IsSupported && Fma.IsSupported && !ForceScalar ? ProcessVector(pin, pl, pr, n) : ProcessScalar(pin, pl, pr, n);
        }
        // Only once nothing audible has come out for longer than the longest line is the network empty.
        _quietSamples = quietInput && peak < 1e-10f ? _quietSamples + n : 0;
        if (_quietSamples > _frames)
        {
            fluid_revmodel_reset();
            _silent = true;
            _quietSamples = 0;
        }
    }

    /// <summary>The network one sample at a time: the reference of <see cref="ProcessVector"/>.</summary>
    private float ProcessScalar(float* inp, float* left, float* right, int n)
    {
        float peak = 0f;
        int frames = _frames;
        float* outs = stackalloc float[NBR_DELAYS];
        fixed (float* ring = _ring)
        fixed (float* gainA = _gainA)
        fixed (float* gainB = _gainB)
        fixed (float* lpState = _lp)
        fixed (float* read = _read)
        fixed (float* readStep = _readStep)
        {
            for (int k = 0; k < n; k++)
            {
                if (_modCount-- <= 0) UpdateModulation();
                float x = inp[k] * FIXED_GAIN;
                for (int i = 0; i < NBR_DELAYS; i++)
                {
                    float rp = read[i];
                    int i0 = (int)rp;
                    float frac = rp - i0;
                    float y0 = ring[i0 * NBR_DELAYS + i];
                    float y1 = ring[(i0 + 1) * NBR_DELAYS + i];
                    float y = fluid_dsp_float.Mad(frac, y1 - y0, y0);
                    rp += readStep[i];
                    if (rp >= frames) rp -= frames;
                    read[i] = rp;
                    float lp = fluid_dsp_float.Mad(gainB[i], y, gainA[i] * lpState[i]);
                    lpState[i] = lp;
                    outs[i] = lp;
                }
                // Even lines to the left, odd lines to the right, summed in the vector path's order.
                float e = (outs[0] + outs[4]) + (outs[2] + outs[6]);
                float o = (outs[1] + outs[5]) + (outs[3] + outs[7]);
                float fb = (e + o) * FDN_MATRIX_FACTOR;
                int w = _write + 1;
                if (w >= frames) w = 0;
                _write = w;
                float* frame = ring + w * NBR_DELAYS;
                for (int i = 0; i < NBR_DELAYS; i++) frame[i] = outs[i] + fb + ((i & 1) == 0 ? x : -x);
                if (w == 0) for (int i = 0; i < NBR_DELAYS; i++) frame[frames * NBR_DELAYS + i] = frame[i];
                peak = Math.Max(peak, Math.Max(Math.Abs(e), Math.Abs(o)));
                left[k] += e * wet1 + o * wet2;
                right[k] += o * wet1 + e * wet2;
            }
        }
        return peak;
    }

    /// <summary>The eight lines side by side in one vector register per quantity.</summary>
    private float ProcessVector(float* inp, float* left, float* right, int n)
    {
        float peak = 0f;
        int frames = _frames;
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var sign = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
        var framesV = Vector256.Create((float)frames);
        fixed (float* ring = _ring)
        fixed (float* gainAp = _gainA)
        fixed (float* gainBp = _gainB)
        fixed (float* lpp = _lp)
        fixed (float* readp = _read)
        fixed (float* stepp = _readStep)
        {
            var gainA = Vector256.Load(gainAp);
            var gainB = Vector256.Load(gainBp);
            var lp = Vector256.Load(lpp);
            var rp = Vector256.Load(readp);
            var step = Vector256.Load(stepp);
            for (int k = 0; k < n; k++)
            {
                if (_modCount-- <= 0)
                {
                    rp.Store(readp);
                    UpdateModulation();
                    step = Vector256.Load(stepp);
                }
                float x = inp[k] * FIXED_GAIN;
                var i0 = Avx.ConvertToVector256Int32WithTruncation(rp);
                var frac = rp - Avx.ConvertToVector256Single(i0);
                var idx = i0 * NBR_DELAYS + lanes;
                var y0 = Avx2.GatherVector256(ring, idx, 4);
                var y1 = Avx2.GatherVector256(ring + NBR_DELAYS, idx, 4);
                var y = Fma.MultiplyAdd(frac, y1 - y0, y0);
                rp += step;
                rp -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(rp, framesV), framesV, Vector256<float>.Zero);
                lp = Fma.MultiplyAdd(gainB, y, gainA * lp);
                // Lanes 0+4, 1+5, 2+6, 3+7, then pairs: even lines in element 0, odd lines in element 1.
                var half = lp.GetLower() + lp.GetUpper();
                var pairs = half + Sse.Shuffle(half, half, 0b_01_00_11_10);
                float e = pairs.ToScalar();
                float o = pairs.GetElement(1);
                float fb = (e + o) * FDN_MATRIX_FACTOR;
                int w = _write + 1;
                if (w >= frames) w = 0;
                _write = w;
                var v = lp + Vector256.Create(fb) + sign * Vector256.Create(x);
                v.Store(ring + w * NBR_DELAYS);
                if (w == 0) v.Store(ring + frames * NBR_DELAYS);
                peak = Math.Max(peak, Math.Max(Math.Abs(e), Math.Abs(o)));
                left[k] += e * wet1 + o * wet2;
                right[k] += o * wet1 + e * wet2;
            }
            lp.Store(lpp);
            rp.Store(readp);
        }
        return peak;
    }

    private void UpdateModulation()
    {
        _modCount = MOD_RATE - 1;
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            // A rotating phasor per line: the sine without a library call per update.
            double c = _modCos[i] * _rotCos - _modSin[i] * _rotSin;
            double sn = _modSin[i] * _rotCos + _modCos[i] * _rotSin;
            double k = 1.5 - 0.5 * (c * c + sn * sn);
            _modCos[i] = c * k;
            _modSin[i] = sn * k;
            // The delay moves between the line length and the length plus the depth, reached at the next update:
            // the read position advances a little less (or more) than one frame per sample meanwhile.
            double target = _length[i] + MOD_DEPTH * 0.5 * (1.0 + _modSin[i]);
            double delay = _write - (double)_read[i];
            if (delay < 0) delay += _frames;
            _readStep[i] = (float)(1.0 - (target - delay) / MOD_RATE);
        }
    }
}
