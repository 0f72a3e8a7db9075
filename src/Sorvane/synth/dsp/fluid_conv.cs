using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sorvane.Synth.Dsp;

/// <summary>
/// Unit conversions of the SoundFont synthesis model: absolute cents to hertz, centibels to amplitude,
/// timecents to seconds, pan law and the concave/convex velocity curves, all from precomputed tables.
/// </summary>
/// <remarks>
/// The tables are built once by <see cref="fluid_conversion_config"/> (idempotent, also run by the static constructor),
/// and only read afterwards, so every function may be called from any thread, the audio thread included.
/// </remarks>
public static class fluid_conv
{
    /// <summary>Entries of the cents-to-hertz table (one octave in one-cent steps).</summary>
    public const int FLUID_CENTS_HZ_SIZE = 1200;

    /// <summary>Entries of the centibel-to-amplitude table (0..1440 cB).</summary>
    public const int FLUID_CB_AMP_SIZE = 1441;

    /// <summary>Entries of the pan table.</summary>
    public const int FLUID_PAN_SIZE = 1002;

    /// <summary>Entries of the velocity curves.</summary>
    public const int FLUID_VEL_CB_SIZE = 128;

    /// <summary>Attenuation in centibels at which the volume envelope reaches silence.</summary>
    public const int FLUID_PEAK_ATTENUATION = 960;

    private static readonly double[] CentsHz = new double[FLUID_CENTS_HZ_SIZE + 1];
    private static readonly float[] CbAmp = new float[FLUID_CB_AMP_SIZE];
    private static readonly float[] Pan = new float[FLUID_PAN_SIZE];
    private static readonly float[] Concave = new float[FLUID_VEL_CB_SIZE];
    private static readonly float[] Convex = new float[FLUID_VEL_CB_SIZE];
    private static readonly Lock Gate = new();
    private static bool _built;

    static fluid_conv() => fluid_conversion_config();

    /// <summary>Builds the conversion tables (once per process; later calls do nothing). Any thread.</summary>
    public static void fluid_conversion_config()
    {
        lock (Gate)
        {
            if (_built) return;
            // One octave of 6.875 * 2^(i/1200); the extra entry closes the octave for interpolation.
            for (int i = 0; i <= FLUID_CENTS_HZ_SIZE; i++) CentsHz[i] = 6.875 * Math.Pow(2.0, i / 1200.0);
            for (int i = 0; i < FLUID_CB_AMP_SIZE; i++) CbAmp[i] = (float)Math.Pow(10.0, i / -200.0);
            // Sine pan law: left and right gains of a centred source are both about 0.707.
            double x = Math.PI / 2.0 / (FLUID_PAN_SIZE - 1.0);
            for (int i = 0; i < FLUID_PAN_SIZE; i++) Pan[i] = (float)Math.Sin(i * x);
            // Velocity curves of the SoundFont model: 96 dB mapped onto 0..1.
            Concave[0] = 0f;
            Concave[FLUID_VEL_CB_SIZE - 1] = 1f;
            Convex[0] = 0f;
            Convex[FLUID_VEL_CB_SIZE - 1] = 1f;
            for (int i = 1; i < FLUID_VEL_CB_SIZE - 1; i++)
            {
                double v = -20.0 / 96.0 * Math.Log10(i * i / (127.0 * 127.0));
                Convex[i] = (float)(1.0 - v);
                Concave[127 - i] = (float)v;
            }
            _built = true;
        }
    }

    /// <summary>Absolute cents to hertz without limits (0 cents = 8.176 Hz); negative cents give 1 Hz.</summary>
    /// <remarks>Interpolates between whole cents so that fractional pitches (bend, modulators) stay exact.</remarks>
    public static float fluid_ct2hz_real(float cents) => (float)fluid_ct2hz_real_d(cents);

    /// <summary>Double-precision form of <see cref="fluid_ct2hz_real(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double fluid_ct2hz_real_d(double cents)
    {
        if (!(cents >= 0)) return 1.0;
        if (cents > 1e5) cents = 1e5;
        double c = cents + 300.0; // the table starts three semitones below 0 cents
        int octave = Truncate(c * (1.0 / 1200.0));
        double inOctave = c - octave * 1200.0;
        int i = Math.Clamp(Truncate(inOctave), 0, FLUID_CENTS_HZ_SIZE - 1);
        double frac = inOctave - i;
        ref double row = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(CentsHz), i);
        double hz = row + (Unsafe.Add(ref row, 1) - row) * frac;
        // 2^octave built from its exponent bits (octave is 0..84 here).
        return hz * BitConverter.Int64BitsToDouble((long)(octave + 1023) << 52);
    }

    /// <summary>Truncation of a non-negative value in range, without the saturating fix-ups of a cast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Truncate(double x) =>
        Sse2.IsSupported ? Sse2.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(x)) : (int)x;

    /// <summary>Cents to hertz limited to the filter range of the model, 1500..13500 cents (about 20 Hz..20 kHz).</summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float fluid_ct2hz(float cents)
    {
        if (cents >= 13500f) cents = 13500f;
        else if (!(cents >= 1500f)) cents = 1500f;
        return fluid_ct2hz_real(cents);
    }

    /// <summary>Centibels of attenuation to a linear amplitude: 1 below 0 cB, 0 above 1440 cB.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float fluid_cb2amp(float cb)
    {
        if (!(cb >= 0f)) return cb < 0f ? 1f : 0f;
        if (cb >= FLUID_CB_AMP_SIZE) return 0f;
        return CbAmp[(int)cb];
    }

    /// <summary>Timecents to seconds for delay sections: −32768 and below give 0; clamped to −12000..5000.</summary>
    public static float fluid_tc2sec_delay(float tc)
    {
        if (tc <= -32768f) return 0f;
        tc = Math.Clamp(tc, -12000f, 5000f);
        return (float)Math.Pow(2.0, tc / 1200.0);
    }

    /// <summary>Timecents to seconds for attack sections: −32768 and below give 0; clamped to −12000..8000.</summary>
    public static float fluid_tc2sec_attack(float tc)
    {
        if (tc <= -32768f) return 0f;
        tc = Math.Clamp(tc, -12000f, 8000f);
        return (float)Math.Pow(2.0, tc / 1200.0);
    }

    /// <summary>Timecents to seconds without limits.</summary>
    public static float fluid_tc2sec(float tc) => (float)Math.Pow(2.0, tc / 1200.0);

    /// <summary>Timecents to seconds for release sections: −32768 and below give 0; clamped to −12000..8000.</summary>
    public static float fluid_tc2sec_release(float tc)
    {
        if (tc <= -32768f) return 0f;
        tc = Math.Clamp(tc, -12000f, 8000f);
        return (float)Math.Pow(2.0, tc / 1200.0);
    }

    /// <summary>Absolute cents of an LFO frequency to hertz (0 cents = 8.176 Hz).</summary>
    public static float fluid_act2hz(float c) => (float)(8.176 * Math.Pow(2.0, c / 1200.0));

    /// <summary>Gain of one side for a pan of <paramref name="c"/> tenths of a percent (−500 left .. 500 right).</summary>
    public static float fluid_pan(float c, bool left)
    {
        if (left) c = -c;
        if (c <= -500f) return 0f;
        if (c >= 500f) return 1f;
        if (float.IsNaN(c)) c = 0f;
        return Pan[(int)(c + 500f)];
    }

    /// <summary>Concave curve of a 0..127 controller value (0 below 0, 1 from 127).</summary>
    public static float fluid_concave(float val)
    {
        if (!(val >= 0f)) return 0f;
        if (val >= FLUID_VEL_CB_SIZE - 1) return 1f;
        return Concave[(int)val];
    }

    /// <summary>Convex curve of a 0..127 controller value (0 below 0, 1 from 127).</summary>
    public static float fluid_convex(float val)
    {
        if (!(val >= 0f)) return 0f;
        if (val >= FLUID_VEL_CB_SIZE - 1) return 1f;
        return Convex[(int)val];
    }
}
