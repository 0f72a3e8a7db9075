using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sorvane.Synth.Dsp;

/// <summary>
/// The voice filter's state and arithmetic in the precision <typeparamref name="T"/> of its coefficients and history
/// (see <see cref="fluid_iir_filter"/>); <see cref="fluid_iir_filter_32"/> and <see cref="fluid_iir_filter_64"/> are
/// its two forms. Every operation is the one the precision's own code would do: conversions round as casts do and
/// multiply-adds are fused where the processor can, so both forms give the samples they always gave.
/// </summary>
public abstract class IirFilterCore<T> : fluid_iir_filter where T : unmanaged, IFloatingPointIeee754<T>
{
    /// <summary>Feed-forward coefficient of the input and of the input two samples back.</summary>
    public T b02;

    /// <summary>Feed-forward coefficient of the input one sample back.</summary>
    public T b1;

    /// <summary>Feedback coefficients.</summary>
    public T a1, a2;

    /// <summary>Per-sample steps of the coefficients during a transition.</summary>
    public T b02_incr, b1_incr, a1_incr, a2_incr;

    /// <summary>Samples left in the transition.</summary>
    public int filter_coeff_incr_count;

    /// <summary>The transition is large enough that the history is rescaled with the gain.</summary>
    public bool compensate_incr;

    /// <summary>Filter history (direct form II).</summary>
    public T hist1, hist2;

    /// <summary>The next calculation sets the coefficients at once (the voice just started).</summary>
    public bool filter_startup;

    /// <summary>Cut-off in absolute cents.</summary>
    public float fres;

    /// <summary>Cut-off in hertz of the current coefficients; −1 forces a recalculation.</summary>
    public double last_fres;

    /// <summary>Linear Q; 0 switches the filter off.</summary>
    public double q_lin;

    /// <summary>Gain reduction for the resonance peak.</summary>
    public double filter_gain;

    private float _lastMod, _lastOffset, _lastRate, _lastFres;

    /// <summary>Creates a low-pass filter with no options; coefficient changes take <paramref name="bufSize"/> samples.</summary>
    protected IirFilterCore(int bufSize) : base(bufSize) => Init(fluid_iir_filter_type.FLUID_IIR_LOWPASS, fluid_iir_filter_flags.None);

    /// <inheritdoc/>
    public override void fluid_iir_filter_init(fluid_iir_filter_type type, fluid_iir_filter_flags flags) => Init(type, flags);

    private void Init(fluid_iir_filter_type type, fluid_iir_filter_flags flags)
    {
        this.type = type;
        this.flags = flags;
        q_lin = 0;
        filter_gain = 1;
        SetMaxGain(q_lin, filter_gain);
        fluid_iir_filter_reset();
    }

    /// <inheritdoc/>
    public override void fluid_iir_filter_reset()
    {
        hist1 = T.Zero;
        hist2 = T.Zero;
        filter_coeff_incr_count = 0;
        filter_startup = true;
        last_fres = -1;
    }

    /// <inheritdoc/>
    public override void fluid_iir_filter_set_fres(float fres)
    {
        this.fres = fres;
        last_fres = -1;
    }

    /// <inheritdoc/>
    public override void fluid_iir_filter_set_q(float q, float offset)
    {
        q_lin = QLinear(q, offset, flags);
        filter_gain = 1.0;
        if ((flags & fluid_iir_filter_flags.FLUID_IIR_NO_GAIN_AMP) == 0 && q_lin > 0) filter_gain = 1.0 / Math.Sqrt(q_lin);
        SetMaxGain(q_lin, filter_gain);
        last_fres = -1;
    }

    /// <inheritdoc/>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void fluid_iir_filter_calc(float output_rate, float fres_mod, float offset)
    {
        if (type == fluid_iir_filter_type.FLUID_IIR_DISABLED || q_lin <= 0 || !(output_rate > 0)) return;
        // Same inputs as the last block: the coefficients stand (a new cut-off or Q sets last_fres to -1).
        if (last_fres >= 0 && fres_mod == _lastMod && offset == _lastOffset && output_rate == _lastRate && fres == _lastFres) return;
        _lastMod = fres_mod;
        _lastOffset = offset;
        _lastRate = output_rate;
        _lastFres = fres;
        double f = CutoffHz(fres, fres_mod, offset, output_rate);
        if (Math.Abs(f - last_fres) <= 0.01) return;
        last_fres = f;
        Coefficients(output_rate);
    }

[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Coefficients(float output_rate)
    {
        // Bilinear-transform biquad of the classic audio-EQ formulas, normalised by a0.
        double omega = 2.0 * Math.PI * (last_fres / output_rate);
        // One call for both: the same values as two, in about two thirds of the time.
        (double sin, double cos) = Math.SinCos(omega);
        double alpha = sin / (2.0 * q_lin);
        double a0Inv = 1.0 / (1.0 + alpha);
        double na1 = -2.0 * cos * a0Inv;
        double na2 = (1.0 - alpha) * a0Inv;
        double nb1, nb02;
        if (type == fluid_iir_filter_type.FLUID_IIR_HIGHPASS)
        {
            nb1 = (1.0 + cos) * a0Inv * filter_gain;
            nb02 = nb1 * 0.5;
            nb1 = -nb1;
        }
        else
        {
            nb1 = (1.0 - cos) * a0Inv * filter_gain;
            nb02 = nb1 * 0.5;
        }
        compensate_incr = false;
        int transition = FLUID_BUFSIZE;
        if (filter_startup || transition == 0)
        {
            a1 = From(na1);
            a2 = From(na2);
            b02 = From(nb02);
            b1 = From(nb1);
            filter_coeff_incr_count = 0;
            filter_startup = false;
            return;
        }
        a1_incr = From(TransitionStep(ToDouble(a1), na1));
        a2_incr = From(TransitionStep(ToDouble(a2), na2));
        b02_incr = From(TransitionStep(ToDouble(b02), nb02));
        b1_incr = From(TransitionStep(ToDouble(b1), nb1));
        if (Math.Abs(ToDouble(b02)) > 0.0001)
        {
            double quota = nb02 / ToDouble(b02);
            compensate_incr = quota < 0.5 || quota > 2.0;
        }
        filter_coeff_incr_count = transition;
    }

    /// <inheritdoc/>
    public override void fluid_iir_filter_apply(float[] dsp_buf, int count)
    {
        if (q_lin <= 0 || type == fluid_iir_filter_type.FLUID_IIR_DISABLED) return;
        if (count > dsp_buf.Length) count = dsp_buf.Length;
        T h1 = hist1, h2 = hist2;
        T cb02 = b02, cb1 = b1, ca1 = a1, ca2 = a2;
        int i = 0;
        if (filter_coeff_incr_count > 0)
        {
            int ramp = Math.Min(filter_coeff_incr_count, count);
            for (; i < ramp; i++)
            {
                T centre = Mad(-ca1, h1, Mad(-ca2, h2, Widen(dsp_buf[i])));
                dsp_buf[i] = Narrow(Mad(cb02, centre + h2, cb1 * h1));
                h2 = h1;
                h1 = centre;
                T oldB02 = cb02;
                ca1 += a1_incr;
                ca2 += a2_incr;
                cb02 += b02_incr;
                cb1 += b1_incr;
                // Keeps a large gain change from blowing up the stored history.
                if (compensate_incr && Math.Abs(ToDouble(cb02)) > 0.0001)
                {
                    T k = oldB02 / cb02;
                    h1 *= k;
                    h2 *= k;
                }
            }
            filter_coeff_incr_count -= ramp;
        }
        for (; i < count; i++)
        {
            T centre = Mad(-ca1, h1, Mad(-ca2, h2, Widen(dsp_buf[i])));
            dsp_buf[i] = Narrow(Mad(cb02, centre + h2, cb1 * h1));
            h2 = h1;
            h1 = centre;
        }
        // Denormal guard: a decayed history becomes exact zero.
        if (Math.Abs(ToDouble(h1)) < 1e-20) h1 = T.Zero;
        if (Math.Abs(ToDouble(h2)) < 1e-20) h2 = T.Zero;
        hist1 = h1;
        hist2 = h2;
        b02 = cb02;
        b1 = cb1;
        a1 = ca1;
        a2 = ca2;
    }

    // Conversions as casts do them, and the multiply-add of the precision: T is float or double.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T From(double d)
    {
        if (typeof(T) == typeof(float)) { float f = (float)d; return Unsafe.As<float, T>(ref f); }
        return Unsafe.As<double, T>(ref d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ToDouble(T x) =>
        typeof(T) == typeof(float) ? Unsafe.As<T, float>(ref x) : Unsafe.As<T, double>(ref x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Widen(float f)
    {
        if (typeof(T) == typeof(float)) return Unsafe.As<float, T>(ref f);
        double d = fluid_dsp_float.Widen(f);
        return Unsafe.As<double, T>(ref d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Narrow(T x) =>
        typeof(T) == typeof(float) ? Unsafe.As<T, float>(ref x) : (float)Unsafe.As<T, double>(ref x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Mad(T a, T b, T c)
    {
        if (typeof(T) == typeof(float))
        {
            float r = fluid_dsp_float.Mad(Unsafe.As<T, float>(ref a), Unsafe.As<T, float>(ref b), Unsafe.As<T, float>(ref c));
            return Unsafe.As<float, T>(ref r);
        }
        double d = fluid_dsp_float.Mad(Unsafe.As<T, double>(ref a), Unsafe.As<T, double>(ref b), Unsafe.As<T, double>(ref c));
        return Unsafe.As<double, T>(ref d);
    }
}
