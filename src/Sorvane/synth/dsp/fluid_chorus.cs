using System.Runtime.CompilerServices;
namespace Sorvane.Synth.Dsp;

/// <summary>
/// The SoundFont chorus: one delay line read by several voices at delays swept by sine or triangle modulation,
/// spread between left and right by the width.
/// </summary>
/// <remarks>
/// Made for one sample rate and block size; <see cref="fluid_chorus_processmix"/> runs on the audio thread under
/// the synthesizer lock, <see cref="fluid_chorus_set"/> under the same lock from any thread. Buffers are made once.
/// </remarks>
public sealed class fluid_chorus
{
    /// <summary>Most chorus voices.</summary>
    public const int MAX_CHORUS = 99;

    /// <summary>Highest level.</summary>
    public const float MAX_LEVEL = 10f;

    /// <summary>Slowest modulation, hertz.</summary>
    public const float MIN_SPEED_HZ = 0.1f;

    /// <summary>Fastest modulation, hertz.</summary>
    public const float MAX_SPEED_HZ = 5f;

    /// <summary>Length of the delay line, samples.</summary>
    public const int MAX_SAMPLES = 2048;

    /// <summary>Depth (samples) under which the modulation is updated every <see cref="LOW_MOD_RATE"/> samples.</summary>
    public const int LOW_MOD_DEPTH = 176;

    /// <summary>Depth (samples) above which the modulation is updated every sample.</summary>
    public const int HIGH_MOD_DEPTH = 1024;

    /// <summary>Update interval of a shallow modulation, samples.</summary>
    public const int LOW_MOD_RATE = 5;

    /// <summary>Update interval of a medium modulation, samples.</summary>
    public const int HIGH_MOD_RATE = 4;

    /// <summary>Width scaling of the wet gain.</summary>
    public const float SCALE_WET_WIDTH = 0.2f;

    /// <summary>Scaling of the level into the wet gain.</summary>
    public const float SCALE_WET = 1f;

    /// <summary>Number of chorus voices.</summary>
    public int number_blocks;

    /// <summary>Output level.</summary>
    public float level;

    /// <summary>Modulation speed, hertz.</summary>
    public float speed_Hz;

    /// <summary>Modulation depth, milliseconds.</summary>
    public float depth_ms;

    /// <summary>Modulation waveform.</summary>
    public fluid_chorus_mod type;

    /// <summary>Stereo width.</summary>
    public float width;

    private readonly float _rate;
    private readonly int _bufSize;
    private readonly float[] _line = new float[MAX_SAMPLES];
    private readonly double[] _phase = new double[MAX_CHORUS];
    private readonly double[] _cos = new double[MAX_CHORUS];
    private readonly double[] _sin = new double[MAX_CHORUS];
    private double _rotCos = 1, _rotSin;
    private readonly float[] _delay = new float[MAX_CHORUS];
    private readonly float[] _delayStep = new float[MAX_CHORUS];
    private int _write;
    private int _modCount;
    private int _modRate = LOW_MOD_RATE;
    private float _modDepth;
    private float _centre;
    private float _wet1;
    private float _wet2;

    /// <summary>Creates a chorus for <paramref name="sampleRate"/> hertz processing blocks of <paramref name="bufSize"/> frames.</summary>
    public fluid_chorus(float sampleRate, int bufSize)
    {
        _rate = sampleRate > 0 ? sampleRate : 44100f;
        _bufSize = bufSize > 0 ? bufSize : 64;
        fluid_chorus_set(fluid_chorus_set_t.FLUID_CHORUS_SET_ALL, 3, 0.6f, 0.2f, 4.25f, fluid_chorus_mod.FLUID_CHORUS_MOD_SINE, 10f);
    }

    /// <summary>Sets the parameters named by <paramref name="set"/>; values are clamped to their ranges.</summary>
    public void fluid_chorus_set(fluid_chorus_set_t set, int nr, float level, float speed, float depth_ms, fluid_chorus_mod type, float width)
    {
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_NR) != 0) number_blocks = Math.Clamp(nr, 0, MAX_CHORUS);
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_LEVEL) != 0) this.level = Math.Clamp(level, 0f, MAX_LEVEL);
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_SPEED) != 0) speed_Hz = Math.Clamp(speed, MIN_SPEED_HZ, MAX_SPEED_HZ);
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_DEPTH) != 0) this.depth_ms = Math.Clamp(depth_ms, 0f, 256f);
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_TYPE) != 0)
            this.type = type == fluid_chorus_mod.FLUID_CHORUS_MOD_TRIANGLE ? type : fluid_chorus_mod.FLUID_CHORUS_MOD_SINE;
        if ((set & fluid_chorus_set_t.FLUID_CHORUS_SET_ALL) == fluid_chorus_set_t.FLUID_CHORUS_SET_ALL) this.width = Math.Clamp(width, 0f, 10f);

        // Sweep half the depth either side of a centre delay, all inside the line.
        float depthSamples = this.depth_ms * _rate / 1000f;
        _modDepth = Math.Min(depthSamples / 2f, (MAX_SAMPLES - 8) / 2f);
        _centre = _modDepth + 2f;
        _modRate = _modDepth < LOW_MOD_DEPTH ? LOW_MOD_RATE : _modDepth < HIGH_MOD_DEPTH ? HIGH_MOD_RATE : 1;
        for (int i = 0; i < number_blocks; i++)
        {
            _phase[i] = 2.0 * Math.PI * i / Math.Max(1, number_blocks);
            _cos[i] = Math.Cos(_phase[i]);
            _sin[i] = Math.Sin(_phase[i]);
            _delay[i] = _centre;
            _delayStep[i] = 0f;
        }
        _modCount = 0;
        double rotation = 2.0 * Math.PI * speed_Hz * _modRate / _rate;
        _rotCos = Math.Cos(rotation);
        _rotSin = Math.Sin(rotation);
        float wet = this.level * SCALE_WET / (1f + this.width * SCALE_WET_WIDTH);
        _wet1 = wet * (this.width / 2f + 0.5f);
        _wet2 = wet * ((1f - this.width) / 2f);
    }

    /// <summary>Clears the delay line.</summary>
    public void fluid_chorus_reset() => Array.Clear(_line);

    /// <summary>Choruses one block of the mono send <paramref name="inp"/> and adds the wet signal to both outputs.</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe void fluid_chorus_processmix(float[] inp, float[] left_out, float[] right_out)
    {
        int n = Math.Min(_bufSize, Math.Min(inp.Length, Math.Min(left_out.Length, right_out.Length)));
        int voices = number_blocks;
        float norm = voices > 0 ? 2f / Math.Max(2, voices) : 0f;
        const int mask = MAX_SAMPLES - 1; // the line length is a power of two
        fixed (float* line = _line)
        fixed (float* delay = _delay)
        fixed (float* delayStep = _delayStep)
        {
            for (int k = 0; k < n; k++)
            {
                line[_write] = inp[k];
                if (voices > 0)
                {
                    if (_modCount-- <= 0) UpdateModulation(voices);
                    float outL = 0f, outR = 0f;
                    for (int v = 0; v < voices; v++)
                    {
                        float d = delay[v];
                        delay[v] = d + delayStep[v];
                        int di = (int)d;
                        float frac = d - di;
                        int r0 = (_write - di) & mask;
                        float y0 = line[r0];
                        float y = y0 + frac * (line[(r0 - 1) & mask] - y0);
                        if ((v & 1) == 0) outL += y;
                        else outR += y;
                    }
                    if (voices == 1) outR = outL;
                    outL *= norm;
                    outR *= norm;
                    left_out[k] += outL * _wet1 + outR * _wet2;
                    right_out[k] += outR * _wet1 + outL * _wet2;
                }
                _write = (_write + 1) & mask;
            }
        }
    }

    private void UpdateModulation(int voices)
    {
        _modCount = _modRate - 1;
        double step = 2.0 * Math.PI * speed_Hz * _modRate / _rate;
        // A rotating phasor gives the sine without a library call per voice and update.
        double rc = _rotCos, rs = _rotSin;
        for (int v = 0; v < voices; v++)
        {
            double m;
            if (type == fluid_chorus_mod.FLUID_CHORUS_MOD_TRIANGLE)
            {
                double p = _phase[v] + step;
                if (p > 2.0 * Math.PI) p -= 2.0 * Math.PI;
                _phase[v] = p;
                m = 1.0 - 4.0 * Math.Abs(p / (2.0 * Math.PI) - 0.5); // −1..1 triangle
            }
            else
            {
                double c = _cos[v] * rc - _sin[v] * rs;
                double sn = _sin[v] * rc + _cos[v] * rs;
                double k = 1.5 - 0.5 * (c * c + sn * sn); // keeps the phasor on the unit circle
                _cos[v] = c * k;
                _sin[v] = sn * k;
                m = _sin[v];
            }
            float target = (float)(_centre + _modDepth * m);
            _delayStep[v] = (target - _delay[v]) / _modRate;
        }
    }
}
