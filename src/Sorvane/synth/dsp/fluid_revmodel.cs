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
    private readonly float[] _buffer;
    private readonly int[] _offset = new int[NBR_DELAYS];
    private readonly int[] _size = new int[NBR_DELAYS];
    private readonly int[] _length = new int[NBR_DELAYS];
    private readonly int[] _write = new int[NBR_DELAYS];
    private readonly float[] _gainB = new float[NBR_DELAYS];
    private readonly float[] _gainA = new float[NBR_DELAYS];
    private readonly float[] _lp = new float[NBR_DELAYS];
    private readonly double[] _modCos = new double[NBR_DELAYS];
    private readonly double[] _modSin = new double[NBR_DELAYS];
    private double _rotCos, _rotSin;
    private readonly ulong[] _read = new ulong[NBR_DELAYS];     // read position, 32.32 fixed point
    private readonly ulong[] _readStep = new ulong[NBR_DELAYS]; // advance per sample, about one point
    private int _modCount;
    private bool _silent = true;
    private int _quietSamples;

    /// <summary>Creates a reverb for <paramref name="sampleRate"/> hertz processing blocks of <paramref name="bufSize"/> frames.</summary>
    public fluid_revmodel(float sampleRate, int bufSize)
    {
        _rate = sampleRate > 0 ? sampleRate : 44100f;
        _bufSize = bufSize > 0 ? bufSize : 64;
        int total = 0;
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            _length[i] = Math.Max(8, (int)(BaseLengths[i] * _rate / 44100f));
            _size[i] = _length[i] + MOD_DEPTH + 4;
            _offset[i] = total;
            total += _size[i] + 1; // one guard point repeats the first, so a read never wraps between its two points
            _read[i] = (ulong)(uint)(_size[i] - _length[i]) << 32;
            _readStep[i] = 1UL << 32;
            _modCos[i] = Math.Cos(i * MOD_PHASE * Math.PI / 180.0);
            _modSin[i] = Math.Sin(i * MOD_PHASE * Math.PI / 180.0);
        }
        double step = 2.0 * Math.PI * MOD_FREQ * MOD_RATE / _rate;
        _rotCos = Math.Cos(step);
        _rotSin = Math.Sin(step);
        // All eight lines in one buffer: one allocation, and close together in memory.
        _buffer = new float[total];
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
        Array.Clear(_buffer);
        Array.Clear(_lp);
    }

    /// <summary>Reverberates one block of the mono send <paramref name="inp"/> and adds the wet signal to both outputs.</summary>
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
        float peak = 0f;
        fixed (float* buffer = _buffer)
        fixed (int* offset = _offset)
        fixed (int* size = _size)
        fixed (int* write = _write)
        fixed (float* gainA = _gainA)
        fixed (float* gainB = _gainB)
        fixed (float* lpState = _lp)
        fixed (ulong* read = _read)
        fixed (ulong* readStep = _readStep)
        {
            float* outs = stackalloc float[NBR_DELAYS];
            for (int k = 0; k < n; k++)
            {
                if (_modCount-- <= 0) UpdateModulation();
                float x = inp[k] * FIXED_GAIN;
                float sum = 0f, outL = 0f, outR = 0f;
                for (int i = 0; i < NBR_DELAYS; i++)
                {
                    float* line = buffer + offset[i];
                    ulong rp = read[i];
                    int i0 = (int)(rp >> 32);
                    float frac = (int)((uint)rp >> 1) * (1f / 2147483648f);
                    float y0 = line[i0];
                    float y = y0 + frac * (line[i0 + 1] - y0);
                    rp += readStep[i];
                    if ((int)(rp >> 32) >= size[i]) rp -= (ulong)(uint)size[i] << 32;
                    read[i] = rp;
                    float lp = gainB[i] * y + gainA[i] * lpState[i];
                    lpState[i] = lp;
                    outs[i] = lp;
                    sum += lp;
                    if ((i & 1) == 0) outL += lp;
                    else outR += lp;
                }
                float fb = sum * FDN_MATRIX_FACTOR;
                for (int i = 0; i < NBR_DELAYS; i++)
                {
                    float* line = buffer + offset[i];
                    int w = write[i] + 1;
                    if (w >= size[i]) w = 0;
                    write[i] = w;
                    float v = outs[i] + fb + ((i & 1) == 0 ? x : -x);
                    line[w] = v;
                    if (w == 0) line[size[i]] = v;
                }
                peak = Math.Max(peak, Math.Max(Math.Abs(outL), Math.Abs(outR)));
                left_out[k] += outL * wet1 + outR * wet2;
                right_out[k] += outR * wet1 + outL * wet2;
            }
        }
        // Only once nothing audible has been written for longer than the longest line is the network empty.
        _quietSamples = quietInput && peak < 1e-10f ? _quietSamples + n : 0;
        if (_quietSamples > _size[NBR_DELAYS - 1])
        {
            fluid_revmodel_reset();
            _silent = true;
            _quietSamples = 0;
        }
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
            // the read position advances a little less (or more) than one point per sample meanwhile.
            double target = _length[i] + MOD_DEPTH * 0.5 * (1.0 + _modSin[i]);
            double delay = _write[i] - _read[i] / 4294967296.0;
            if (delay < 0) delay += _size[i];
            double step = 1.0 - (target - delay) / MOD_RATE;
            _readStep[i] = (ulong)(long)(step * 4294967296.0);
        }
    }
}
