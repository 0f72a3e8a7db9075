namespace Sorvane.Synth.Dsp;

/// <summary>
/// The voice's resonant biquad filter (low-pass for SoundFont voices): cut-off in cents, resonance in centibels,
/// coefficients recomputed once per block when the cut-off moves and ramped over the block.
/// </summary>
/// <remarks>
/// Two forms of one core (<see cref="IirFilterCore{T}"/>), <see cref="fluid_iir_filter_32"/> and <see cref="fluid_iir_filter_64"/>, differ in the
/// precision of their coefficients and history. Used by one voice, under the synthesizer lock.
/// </remarks>
public abstract class fluid_iir_filter
{
    /// <summary>Filter kind.</summary>
    public fluid_iir_filter_type type;

    /// <summary>Options.</summary>
    public fluid_iir_filter_flags flags;

    /// <summary>Transition length of a coefficient change, in samples.</summary>
    public readonly int FLUID_BUFSIZE;

    /// <summary>
    /// Largest gain of the response at any frequency, in centibels, never below 0: the resonance peak with the gain
    /// compensation applied. The voice adds it to its level bound when it decides whether it can still be heard.
    /// </summary>
    public float MaxGainCb { get; private set; }

    /// <summary>Creates a filter whose coefficient changes take <paramref name="bufSize"/> samples.</summary>
    protected fluid_iir_filter(int bufSize)
    {
        FLUID_BUFSIZE = bufSize > 0 ? bufSize : 64;
        // A power of two divides exactly by multiplying with its inverse: the same steps without the divisions.
        _invTransition = System.Numerics.BitOperations.IsPow2(FLUID_BUFSIZE) ? 1.0 / FLUID_BUFSIZE : 0.0;
    }

    private readonly double _invTransition;

    /// <summary>One step of a transition of <see cref="FLUID_BUFSIZE"/> samples from <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected double TransitionStep(double from, double to) =>
        _invTransition != 0.0 ? (to - from) * _invTransition : (to - from) / FLUID_BUFSIZE;

    /// <summary>Filters <paramref name="count"/> samples of <paramref name="dsp_buf"/> in place.</summary>
    public abstract void fluid_iir_filter_apply(float[] dsp_buf, int count);

    /// <summary>Sets the kind and options and resets the state.</summary>
    public abstract void fluid_iir_filter_init(fluid_iir_filter_type type, fluid_iir_filter_flags flags);

    /// <summary>Clears the history; the next calculation sets the coefficients without a ramp.</summary>
    public abstract void fluid_iir_filter_reset();

    /// <summary>Stores the cut-off in absolute cents.</summary>
    public abstract void fluid_iir_filter_set_fres(float fres);

    /// <summary>Sets the resonance from <paramref name="q"/> centibels plus <paramref name="offset"/> dB.</summary>
    public abstract void fluid_iir_filter_set_q(float q, float offset);

    /// <summary>Recomputes the coefficients for the cut-off moved by <paramref name="fres_mod"/> cents and <paramref name="offset"/> Hz.</summary>
    public abstract void fluid_iir_filter_calc(float output_rate, float fres_mod, float offset);

    /// <summary>Works out <see cref="MaxGainCb"/> for a linear Q and gain; a Q of 0 (filter off) passes the signal unchanged.</summary>
    protected void SetMaxGain(double q_lin, double filter_gain)
    {
        if (!(q_lin > 0))
        {
            MaxGainCb = 0f;
            return;
        }
        // Peak of a two-pole response of quality q: q / sqrt(1 - 1 / 4q²) above q = 1/√2, else the flat pass band.
        double peak = q_lin > Math.Sqrt(0.5) ? q_lin / Math.Sqrt(1.0 - 1.0 / (4.0 * q_lin * q_lin)) : 1.0;
        double g = peak * filter_gain;
        MaxGainCb = g > 1.0 && double.IsFinite(g) ? (float)(200.0 * Math.Log10(g)) : g > 1.0 ? 1440f : 0f;
    }

    /// <summary>Linear Q of a SoundFont resonance: <paramref name="q"/> centibels plus <paramref name="offset"/> dB.</summary>
    protected static double QLinear(float q, float offset, fluid_iir_filter_flags flags)
    {
        if ((flags & fluid_iir_filter_flags.FLUID_IIR_Q_ZERO_OFF) != 0 && q <= 0f) return 0.0;
        if ((flags & fluid_iir_filter_flags.FLUID_IIR_Q_LINEAR) != 0) return Math.Max(0.0, q + offset);
        double qdB = q / 10.0 + offset;
        if (double.IsNaN(qdB)) qdB = 0;
        // 3.01 dB less than the peak: a Q of 0 dB gives a flat (Butterworth) response.
        return qdB >= 0 ? Math.Pow(10.0, (Math.Min(qdB, 96.0) - 3.01) / 20.0) : Math.Pow(10.0, -3.01 / 20.0);
    }

    /// <summary>Cut-off in hertz for the stored cents, limited to 5 Hz .. 0.45 × rate.</summary>
    protected static double CutoffHz(float fres, float fres_mod, float offset, float rate)
    {
        double f = fluid_conv.fluid_ct2hz(fres + fres_mod) + offset;
        double top = 0.45 * rate;
        if (!(f <= top)) f = top;
        if (f < 5.0) f = 5.0;
        return f;
    }
}
