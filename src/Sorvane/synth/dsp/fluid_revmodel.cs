namespace Sorvane.Synth.Dsp;

/// <summary>
/// The SoundFont reverb: a feedback delay network of eight modulated delay lines with a lossless Householder
/// feedback matrix, per-line damping that shortens the high-frequency decay, and a stereo wet mix.
/// </summary>
/// <remarks>
/// Made for one sample rate and block size; <see cref="fluid_revmodel_processmix"/> runs on the audio thread under
/// the synthesizer lock, <see cref="fluid_revmodel_set"/> under the same lock from any thread. Buffers are made once.
/// </remarks>
public sealed class fluid_revmodel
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
    private readonly float[][] _lines = new float[NBR_DELAYS][];
    private readonly int[] _length = new int[NBR_DELAYS];
    private readonly int[] _write = new int[NBR_DELAYS];
    private readonly float[] _gainB = new float[NBR_DELAYS];
    private readonly float[] _gainA = new float[NBR_DELAYS];
    private readonly float[] _lp = new float[NBR_DELAYS];
    private readonly float[] _out = new float[NBR_DELAYS];
    private readonly double[] _modPhase = new double[NBR_DELAYS];
    private readonly float[] _delay = new float[NBR_DELAYS];
    private readonly float[] _delayStep = new float[NBR_DELAYS];
    private int _modCount;
    private bool _silent = true;
    private int _quietSamples;

    /// <summary>Creates a reverb for <paramref name="sampleRate"/> hertz processing blocks of <paramref name="bufSize"/> frames.</summary>
    public fluid_revmodel(float sampleRate, int bufSize)
    {
        _rate = sampleRate > 0 ? sampleRate : 44100f;
        _bufSize = bufSize > 0 ? bufSize : 64;
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            _length[i] = Math.Max(8, (int)(BaseLengths[i] * _rate / 44100f));
            _lines[i] = new float[_length[i] + MOD_DEPTH + 4];
            _modPhase[i] = i * MOD_PHASE * Math.PI / 180.0;
            _delay[i] = _length[i];
        }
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
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            Array.Clear(_lines[i]);
            _lp[i] = 0;
            _out[i] = 0;
        }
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
        for (int k = 0; k < n; k++)
        {
            if (_modCount-- <= 0) UpdateModulation();
            float x = inp[k] * FIXED_GAIN;
            float sum = 0f, outL = 0f, outR = 0f;
            for (int i = 0; i < NBR_DELAYS; i++)
            {
                float[] line = _lines[i];
                int size = line.Length;
                float d = _delay[i];
                _delay[i] = d + _delayStep[i];
                int di = (int)d;
                float frac = d - di;
                int r0 = _write[i] - di;
                if (r0 < 0) r0 += size;
                int r1 = r0 - 1;
                if (r1 < 0) r1 += size;
                float y = line[r0] + frac * (line[r1] - line[r0]);
                float lp = _gainB[i] * y + _gainA[i] * _lp[i];
                _lp[i] = lp;
                _out[i] = lp;
                sum += lp;
                if ((i & 1) == 0) outL += lp;
                else outR += lp;
            }
            float fb = sum * FDN_MATRIX_FACTOR;
            for (int i = 0; i < NBR_DELAYS; i++)
            {
                float[] line = _lines[i];
                int w = _write[i] + 1;
                if (w >= line.Length) w = 0;
                _write[i] = w;
                float v = _out[i] + fb + ((i & 1) == 0 ? x : -x);
                line[w] = v;
                peak = Math.Max(peak, Math.Abs(v));
            }
            left_out[k] += outL * wet1 + outR * wet2;
            right_out[k] += outR * wet1 + outL * wet2;
        }
        // A tail that has died away is cleared to exact silence: no denormal numbers, and no work until the next send.
        // Only once nothing audible has been written for longer than the longest line is the network empty.
        _quietSamples = quietInput && peak < 1e-10f ? _quietSamples + n : 0;
        if (_quietSamples > _lines[NBR_DELAYS - 1].Length)
        {
            fluid_revmodel_reset();
            _silent = true;
            _quietSamples = 0;
        }
    }

    private void UpdateModulation()
    {
        _modCount = MOD_RATE - 1;
        double step = 2.0 * Math.PI * MOD_FREQ * MOD_RATE / _rate;
        for (int i = 0; i < NBR_DELAYS; i++)
        {
            _modPhase[i] += step;
            if (_modPhase[i] > 2.0 * Math.PI) _modPhase[i] -= 2.0 * Math.PI;
            // Delay moves between the line length and the length plus the depth, reached at the next update.
            float target = (float)(_length[i] + MOD_DEPTH * 0.5 * (1.0 + Math.Sin(_modPhase[i])));
            _delayStep[i] = (target - _delay[i]) / MOD_RATE;
        }
    }
}
