using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Sorvane.SoundFont;

namespace Sorvane.Synth.Dsp;

/// <summary>
/// Sample interpolation of the voices: nearest point, linear, 4-point cubic and 7-point windowed sinc, in single
/// precision (<see cref="fluid_dsp_float"/>) and double precision (<see cref="fluid_dsp_float_64"/>).
/// </summary>
/// <remarks>
/// The coefficient tables (256 fractional positions each) are built once by <see cref="fluid_dsp_float_config"/>.
/// A routine renders up to a block of points into the voice's buffer, reading the sample at the voice's 32.32
/// fixed-point phase, ramping the amplitude, wrapping at the loop; it returns the number of points produced (less
/// than asked when the sample ended). Points outside the playable range are never read: near the sample's edges
/// the taps are folded back into the loop or held at the first or last point. Audio thread, under the synthesizer lock.
/// </remarks>
public static unsafe partial class fluid_dsp_float
{
    /// <summary>Fractional positions of the coefficient tables.</summary>
    public const int FLUID_INTERP_MAX = 256;

    /// <summary>Taps of the sinc interpolation.</summary>
    public const int SINC_INTERP_ORDER = 7;

    internal static readonly float[] Linear = new float[FLUID_INTERP_MAX * 2];
    internal static readonly float[] Cubic = new float[FLUID_INTERP_MAX * 4];
    internal static readonly float[] Sinc7 = new float[FLUID_INTERP_MAX * 8]; // 7 taps, padded to 8
    internal static readonly double[] Linear64 = new double[FLUID_INTERP_MAX * 2];
    internal static readonly double[] Cubic64 = new double[FLUID_INTERP_MAX * 4];
    internal static readonly double[] Sinc764 = new double[FLUID_INTERP_MAX * 8];
    private static readonly Lock Gate = new();
    private static bool _built;

    static fluid_dsp_float() => fluid_dsp_float_config();

    /// <summary>Builds the interpolation tables of both precisions (once per process). Any thread.</summary>
    public static void fluid_dsp_float_config()
    {
        lock (Gate)
        {
            if (_built) return;
            for (int i = 0; i < FLUID_INTERP_MAX; i++)
            {
                double x = (double)i / FLUID_INTERP_MAX;
                Linear64[i * 2] = 1.0 - x;
                Linear64[i * 2 + 1] = x;
                // Catmull-Rom weights of the points at -1, 0, +1, +2.
                Cubic64[i * 4] = x * (-0.5 + x * (1.0 - 0.5 * x));
                Cubic64[i * 4 + 1] = 1.0 + x * x * (1.5 * x - 2.5);
                Cubic64[i * 4 + 2] = x * (0.5 + x * (2.0 - 1.5 * x));
                Cubic64[i * 4 + 3] = 0.5 * x * x * (x - 1.0);
                // Sinc weights of the points at -3..+3 around the nearest point; the row is the position of the
                // read point past that nearest point minus one half, so distances run from -3.5 to 3.5.
                double offset = x - 0.5;
                double sum = 0;
                for (int k = 0; k < SINC_INTERP_ORDER; k++)
                {
                    double d = (k - 3) - offset;
                    double v = Math.Abs(d) < 1e-9 ? 1.0 : Math.Sin(Math.PI * d) / (Math.PI * d);
                    v *= 0.5 * (1.0 + Math.Cos(2.0 * Math.PI * d / SINC_INTERP_ORDER));
                    Sinc764[i * 8 + k] = v;
                    sum += v;
                }
                // A gain of exactly one at every position, so a constant signal stays constant.
                for (int k = 0; k < SINC_INTERP_ORDER; k++) Sinc764[i * 8 + k] /= sum;
            }
            for (int i = 0; i < Linear.Length; i++) Linear[i] = (float)Linear64[i];
            for (int i = 0; i < Cubic.Length; i++) Cubic[i] = (float)Cubic64[i];
            for (int i = 0; i < Sinc7.Length; i++) Sinc7[i] = (float)Sinc764[i];
            _built = true;
        }
    }

    /// <summary>Nearest-point interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_none(fluid_voice voice) => Run<NoneK>(voice);

    /// <summary>Linear interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_linear(fluid_voice voice) => Run<LinearK>(voice);

    /// <summary>4-point cubic interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_4th_order(fluid_voice voice) => Run<CubicK>(voice);

    /// <summary>7-point sinc interpolation; returns the points produced.</summary>
    public static int fluid_dsp_float_interpolate_7th_order(fluid_voice voice) => Run<Sinc7K>(voice);

    /// <summary>Renders with the method asked; unknown methods interpolate linearly.</summary>
    public static int Interpolate(fluid_voice voice, fluid_interp method) => method switch
    {
        fluid_interp.None => Run<NoneK>(voice),
        fluid_interp.Cubic => Run<CubicK>(voice),
        fluid_interp.Order7 => Run<Sinc7K>(voice),
        _ => Run<LinearK>(voice),
    };

    /// <summary>Points advanced per output point as 32.32 fixed point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong PhaseIncr(float incr)
    {
        if (!(incr > 0f)) return 0;
        if (incr > 16777216f) incr = 16777216f;
        // Through a signed conversion: one instruction, and the value is below 2^56.
        return (ulong)(long)(incr * 4294967296.0);
    }

    /// <summary>
    /// Where a kernel reads its taps: the raw point value at an index (the 16- or 24-bit integer, or the float of a
    /// packaged sample). The result of a kernel is scaled once afterwards; scaling by a power of two is exact, so the
    /// samples are the same as from points converted beforehand.
    /// </summary>
    internal interface IPoints
    {
        /// <summary>The raw value of point <paramref name="i"/>.</summary>
        float this[int i] { get; }

        /// <summary>The raw values need <see cref="Scale"/> to become −1..1.</summary>
        static abstract bool Scaled { get; }

        /// <summary>Factor from raw values to −1..1.</summary>
        static abstract float Scale { get; }

        /// <summary>Points <paramref name="from"/>.. as floats in −1..1 (exactly the raw value times the scale) into <paramref name="to"/>.</summary>
        void Convert(int from, int count, float* to);
    }

    /// <summary>Float points (packaged samples, and the folded taps of an edge point).</summary>
    internal readonly struct FloatPoints(float* p) : IPoints
    {
        public float this[int i]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => p[i];
        }

        public static bool Scaled => false;
        public static float Scale => 1f;

[MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Convert(int from, int count, float* to) => new ReadOnlySpan<float>(p + from, count).CopyTo(new Span<float>(to, count));
    }

    /// <summary>16-bit points as in an SF2 file (little-endian, as every platform .NET runs on).</summary>
    internal readonly struct Pcm16Points(short* p) : IPoints
    {
        public float this[int i]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => p[i];
        }

        public static bool Scaled => true;
        public static float Scale => SamplePoints.Scale16;

[MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Convert(int from, int count, float* to)
        {
            short* s = p + from;
            int i = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var scale = Vector256.Create(SamplePoints.Scale16);
                for (; i <= count - 16; i += 16)
                {
                    (Vector256<int> lo, Vector256<int> hi) = Vector256.Widen(Vector256.Load(s + i));
                    Vector256.Store(Vector256.ConvertToSingle(lo) * scale, to + i);
                    Vector256.Store(Vector256.ConvertToSingle(hi) * scale, to + i + 8);
                }
            }
            for (; i < count; i++) to[i] = s[i] * SamplePoints.Scale16;
        }
    }

    /// <summary>24-bit points: the 16-bit high part and the sm24 low byte.</summary>
    internal readonly struct Pcm24Points(short* p, byte* low) : IPoints
    {
        public float this[int i]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => (p[i] << 8) | low[i];
        }

        public static bool Scaled => true;
        public static float Scale => SamplePoints.Scale24;

[MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Convert(int from, int count, float* to)
        {
            for (int i = 0; i < count; i++) to[i] = ((p[from + i] << 8) | low[from + i]) * SamplePoints.Scale24;
        }
    }

    /// <summary>A raw kernel result in −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Scaled<TP>(float v) where TP : struct, IPoints => TP.Scaled ? v * TP.Scale : v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Scaled64<TP>(double v) where TP : struct, IPoints => TP.Scaled ? v * TP.Scale : v;

    internal interface IKernel
    {
        /// <summary>Taps before the read index.</summary>
        static abstract int Left { get; }

        /// <summary>Taps after the read index.</summary>
        static abstract int Right { get; }

        /// <summary>The read index is the nearest point (phase plus one half) rather than the one below.</summary>
        static abstract bool Centered { get; }

        /// <summary>The interpolated raw value at index <paramref name="c"/> (c-Left..c+Right readable), fraction in 32 bits.</summary>
        static abstract float Compute<TP>(TP p, int c, uint frac) where TP : struct, IPoints;

        /// <summary>The same in double precision.</summary>
        static abstract double Compute64<TP>(TP p, int c, uint frac) where TP : struct, IPoints;
    }

    internal readonly struct NoneK : IKernel
    {
        public static int Left => 0;
        public static int Right => 0;
        public static bool Centered => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute<TP>(TP p, int c, uint frac) where TP : struct, IPoints => p[c];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64<TP>(TP p, int c, uint frac) where TP : struct, IPoints => Widen(p[c]);
    }

    internal readonly struct LinearK : IKernel
    {
        public static int Left => 0;
        public static int Right => 1;
        public static bool Centered => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute<TP>(TP p, int c, uint frac) where TP : struct, IPoints
        {
            // The full 31-bit fraction rather than a table row: exact and cheaper than two table reads.
            float x = (int)(frac >> 1) * (1f / 2147483648f);
            float p0 = p[c];
            return Mad(x, p[c + 1] - p0, p0);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64<TP>(TP p, int c, uint frac) where TP : struct, IPoints
        {
            double x = frac * (1.0 / 4294967296.0);
            double p0 = Widen(p[c]);
            return Mad(x, Widen(p[c + 1]) - p0, p0);
        }
    }

    internal readonly struct CubicK : IKernel
    {
        public static int Left => 1;
        public static int Right => 2;
        public static bool Centered => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute<TP>(TP p, int i, uint frac) where TP : struct, IPoints
        {
            ref float c = ref Unsafe.Add(ref Cubic[0], (int)(frac >> 24) * 4);
            return c * p[i - 1] + Unsafe.Add(ref c, 1) * p[i] + Unsafe.Add(ref c, 2) * p[i + 1] + Unsafe.Add(ref c, 3) * p[i + 2];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64<TP>(TP p, int i, uint frac) where TP : struct, IPoints
        {
            ref double c = ref Unsafe.Add(ref Cubic64[0], (int)(frac >> 24) * 4);
            return c * Widen(p[i - 1]) + Unsafe.Add(ref c, 1) * Widen(p[i]) + Unsafe.Add(ref c, 2) * Widen(p[i + 1]) + Unsafe.Add(ref c, 3) * Widen(p[i + 2]);
        }
    }

    internal readonly struct Sinc7K : IKernel
    {
        public static int Left => 3;
        public static int Right => 3;
        public static bool Centered => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute<TP>(TP p, int i, uint frac) where TP : struct, IPoints
        {
            ref float c = ref Unsafe.Add(ref Sinc7[0], (int)(frac >> 24) * 8);
            return c * p[i - 3] + Unsafe.Add(ref c, 1) * p[i - 2] + Unsafe.Add(ref c, 2) * p[i - 1] + Unsafe.Add(ref c, 3) * p[i]
                + Unsafe.Add(ref c, 4) * p[i + 1] + Unsafe.Add(ref c, 5) * p[i + 2] + Unsafe.Add(ref c, 6) * p[i + 3];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64<TP>(TP p, int i, uint frac) where TP : struct, IPoints
        {
            ref double c = ref Unsafe.Add(ref Sinc764[0], (int)(frac >> 24) * 8);
            return c * Widen(p[i - 3]) + Unsafe.Add(ref c, 1) * Widen(p[i - 2]) + Unsafe.Add(ref c, 2) * Widen(p[i - 1]) + Unsafe.Add(ref c, 3) * Widen(p[i])
                + Unsafe.Add(ref c, 4) * Widen(p[i + 1]) + Unsafe.Add(ref c, 5) * Widen(p[i + 2]) + Unsafe.Add(ref c, 6) * Widen(p[i + 3]);
        }
    }

    /// <summary>The playable region and loop of a voice as the routines see it.</summary>
    internal struct Region
    {
        public int Start, End, LoopStart, LoopEnd;
        public bool Looping, HasLooped;

        /// <summary>The sample point that stands at index <paramref name="j"/> of the played signal.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Fold(int j)
        {
            if (Looping)
            {
                int len = LoopEnd - LoopStart;
                if (j >= LoopEnd) return LoopStart + (int)((uint)(j - LoopStart) % (uint)len);
                if (j < LoopStart && HasLooped) return LoopEnd - 1 - (int)((uint)(LoopStart - 1 - j) % (uint)len);
            }
            else if (j > End) return End;
            return j < Start ? Start : j;
        }
    }

    /// <summary>Reads a voice's interpolation state into a region; false when there is nothing playable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool GetRegion(fluid_voice voice, out Region r, out SamplePoints data)
    {
        r = default;
        data = voice.Points;
        int count = data.Count;
        if (voice.sample is null || count == 0) return false;
        r.Start = voice.start;
        r.End = voice.end;
        r.LoopStart = voice.loopstart;
        r.LoopEnd = voice.loopend;
        // The sanity check keeps these inside the array; a voice that skipped it is refused here instead of read.
        if (r.Start < 0 || r.End >= count || r.Start > r.End) return false;
        r.Looping = voice.is_looping && r.LoopEnd - r.LoopStart >= 1 && r.LoopStart >= r.Start && r.LoopEnd <= r.End + 1;
        r.HasLooped = voice.has_looped;
        return true;
    }

    /// <summary>Whether a block is filtered while it is interpolated (a compile-time switch of the routines).</summary>
    internal interface IFilterMode
    {
        static abstract bool On { get; }

        /// <summary>The coefficients move towards new values during the block.</summary>
        static abstract bool Ramp { get; }
    }

    internal readonly struct Unfiltered : IFilterMode
    {
        public static bool On => false;
        public static bool Ramp => false;
    }

    internal readonly struct Filtered : IFilterMode
    {
        public static bool On => true;
        public static bool Ramp => false;
    }

    internal readonly struct FilteredRamp : IFilterMode
    {
        public static bool On => true;
        public static bool Ramp => true;
    }

    /// <summary>Coefficients, history and coefficient transition of a single-precision biquad.</summary>
    internal struct Biquad
    {
        public float B02, B1, NA1, NA2, H1, H2;
        public float IncB02, IncB1, IncNA1, IncNA2;
        public int RampLeft;
        public bool Compensate;

        /// <summary>The coefficients, history and transition of the voice's filter.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Biquad From(fluid_iir_filter_32 f) => new()
        {
            B02 = f.b02, B1 = f.b1, NA1 = -f.a1, NA2 = -f.a2, H1 = f.hist1, H2 = f.hist2,
            IncB02 = f.b02_incr, IncB1 = f.b1_incr, IncNA1 = -f.a1_incr, IncNA2 = -f.a2_incr,
            RampLeft = f.filter_coeff_incr_count, Compensate = f.compensate_incr,
        };

        /// <summary>
        /// Writes the history (with the same denormal guard as the filter's own loop) and the coefficients back
        /// into the voice's filter; the ramp's count is the caller's.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void StoreInto(fluid_iir_filter_32 f)
        {
            if (Math.Abs(H1) < 1e-20) H1 = 0;
            if (Math.Abs(H2) < 1e-20) H2 = 0;
            f.hist1 = H1;
            f.hist2 = H2;
            f.b02 = B02;
            f.b1 = B1;
            f.a1 = -NA1;
            f.a2 = -NA2;
        }

        /// <summary>One sample through the direct-form II biquad, the same arithmetic as the filter's own loop.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Step(float x)
        {
            float centre = Mad(NA1, H1, Mad(NA2, H2, x));
            float y = Mad(B02, centre + H2, B1 * H1);
            H2 = H1;
            H1 = centre;
            return y;
        }

        /// <summary>One sample, then one step of the coefficient transition while it lasts (as the filter's own loop).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float StepRamp(float x)
        {
            float y = Step(x);
            if (RampLeft > 0)
            {
                RampLeft--;
                float oldB02 = B02;
                NA1 += IncNA1;
                NA2 += IncNA2;
                B02 += IncB02;
                B1 += IncB1;
                if (Compensate && Math.Abs(B02) > 0.0001)
                {
                    float k = oldB02 / B02;
                    H1 *= k;
                    H2 *= k;
                }
            }
            return y;
        }
    }

    /// <summary>a × b + c, fused where the processor can (the same on every path of one machine).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Mad(float a, float b, float c) =>
        System.Runtime.Intrinsics.X86.Fma.IsSupported ? MathF.FusedMultiplyAdd(a, b, c) : a * b + c;

    /// <summary>
    /// A float widened to double without depending on what the target register held before (a plain conversion
    /// merges into it, which chains every sample of a loop to the one before).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Widen(float f) =>
        System.Runtime.Intrinsics.X86.Sse2.IsSupported
            ? System.Runtime.Intrinsics.Vector128.ToScalar(System.Runtime.Intrinsics.X86.Sse2.ConvertScalarToVector128Double(System.Runtime.Intrinsics.Vector128<double>.Zero, System.Runtime.Intrinsics.Vector128.CreateScalarUnsafe(f)))
            : f;

    /// <summary>a × b + c in double precision, fused where the processor can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Mad(double a, double b, double c) =>
        System.Runtime.Intrinsics.X86.Fma.IsSupported ? Math.FusedMultiplyAdd(a, b, c) : a * b + c;

    /// <summary>
    /// Interpolates and filters in one pass when the voice's single-precision filter has steady coefficients;
    /// returns −1 when it cannot (the caller then interpolates and filters in two passes, with the same result).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int InterpolateFiltered(fluid_voice voice, fluid_interp method, fluid_iir_filter_32 f)
    {
        if (f.q_lin <= 0 || f.type == fluid_iir_filter_type.FLUID_IIR_DISABLED) return -1;
        var bq = Biquad.From(f);
        int count = bq.RampLeft > 0
            ? method switch
            {
                fluid_interp.None => Run<NoneK, FilteredRamp, float>(voice, ref bq),
                fluid_interp.Cubic => Run<CubicK, FilteredRamp, float>(voice, ref bq),
                fluid_interp.Order7 => Run<Sinc7K, FilteredRamp, float>(voice, ref bq),
                _ => Run<LinearK, FilteredRamp, float>(voice, ref bq),
            }
            : method switch
            {
                fluid_interp.None => Run<NoneK, Filtered, float>(voice, ref bq),
                fluid_interp.Cubic => Run<CubicK, Filtered, float>(voice, ref bq),
                fluid_interp.Order7 => Run<Sinc7K, Filtered, float>(voice, ref bq),
                _ => Run<LinearK, Filtered, float>(voice, ref bq),
            };
        bq.StoreInto(f);
        f.filter_coeff_incr_count = bq.RampLeft;
        return count;
    }

    /// <summary>The inner loop over points whose taps are all inside the readable run.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void FastRun<K, TF, TP, TA>(TP d, float* o, int run, ref ulong phase, ulong incr, ref TA ampRef, TA ampIncr, ref Biquad bq)
        where K : struct, IKernel where TF : struct, IFilterMode where TP : struct, IPoints where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        ulong ps = phase;
        TA amp = ampRef;
        var f = bq;
        float* end = o + run;
        float* end4 = o + (run & ~3);
        while (o < end4)
        {
            // Four points per pass: the loop overhead is shared, the arithmetic is the same as one by one.
            ulong ps1 = ps + incr, ps2 = ps1 + incr, ps3 = ps2 + incr;
            TA amp1 = amp + ampIncr, amp2 = amp1 + ampIncr, amp3 = amp2 + ampIncr;
            float s0 = Point<K, TP, TA>(d, (int)(ps >> 32), (uint)ps, amp);
            float s1 = Point<K, TP, TA>(d, (int)(ps1 >> 32), (uint)ps1, amp1);
            float s2 = Point<K, TP, TA>(d, (int)(ps2 >> 32), (uint)ps2, amp2);
            float s3 = Point<K, TP, TA>(d, (int)(ps3 >> 32), (uint)ps3, amp3);
            if (TF.On && !TF.Ramp)
            {
                s0 = f.Step(s0);
                s1 = f.Step(s1);
                s2 = f.Step(s2);
                s3 = f.Step(s3);
            }
            else if (TF.On)
            {
                s0 = f.StepRamp(s0);
                s1 = f.StepRamp(s1);
                s2 = f.StepRamp(s2);
                s3 = f.StepRamp(s3);
            }
            o[0] = s0;
            o[1] = s1;
            o[2] = s2;
            o[3] = s3;
            o += 4;
            amp = amp3 + ampIncr;
            ps = ps3 + incr;
        }
        while (o < end)
        {
            float s = Point<K, TP, TA>(d, (int)(ps >> 32), (uint)ps, amp);
            if (TF.On) s = TF.Ramp ? f.StepRamp(s) : f.Step(s);
            *o++ = s;
            amp += ampIncr;
            ps += incr;
        }
        phase = ps;
        ampRef = amp;
        bq = f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Run<K>(fluid_voice voice) where K : struct, IKernel
    {
        var none = default(Biquad);
        return Run<K, Unfiltered, float>(voice, ref none);
    }

    /// <summary>
    /// One point: the kernel's value scaled to the sample's range, times the amplitude. In single precision all in
    /// float; in double precision the kernel, the scale and the amplitude in double, rounded to float at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Point<K, TP, TA>(TP d, int c, uint frac, TA amp)
        where K : struct, IKernel where TP : struct, IPoints where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        if (typeof(TA) == typeof(double)) return (float)(Unsafe.As<TA, double>(ref amp) * Scaled64<TP>(K.Compute64(d, c, frac)));
        return Unsafe.As<TA, float>(ref amp) * Scaled<TP>(K.Compute(d, c, frac));
    }

    /// <summary>One point whose taps reach past the readable run: the taps are folded into the loop or held.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    private static float EdgePoint<K, TF, TP, TA>(TP d, in Region r, int ci, uint frac, TA amp, ref Biquad f)
        where K : struct, IKernel where TF : struct, IFilterMode where TP : struct, IPoints where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        float* tmp = stackalloc float[8];
        for (int k = -K.Left; k <= K.Right; k++) tmp[k + K.Left] = d[r.Fold(ci + k)];
        float s = EdgeValue<K, TP, TA>(new FloatPoints(tmp), frac, amp);
        if (TF.On) s = TF.Ramp ? f.StepRamp(s) : f.Step(s);
        return s;
    }

    // The folded taps are the sample's raw points: scaled as the sample's own, not as float points.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EdgeValue<K, TP, TA>(FloatPoints taps, uint frac, TA amp)
        where K : struct, IKernel where TP : struct, IPoints where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        if (typeof(TA) == typeof(double)) return (float)(Unsafe.As<TA, double>(ref amp) * Scaled64<TP>(K.Compute64(taps, K.Left, frac)));
        return Unsafe.As<TA, float>(ref amp) * Scaled<TP>(K.Compute(taps, K.Left, frac));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Run<K, TF, TA>(fluid_voice voice, ref Biquad bq)
        where K : struct, IKernel where TF : struct, IFilterMode where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        if (!GetRegion(voice, out Region r, out SamplePoints data)) return 0;
        if (data.Floats is { } floats)
        {
            fixed (float* d = floats) return Run<K, TF, FloatPoints, TA>(voice, ref bq, ref r, new FloatPoints(d));
        }
        if (data.Mapped is { } mapped)
        {
            int done = mapped.Low is not null
                ? Run<K, TF, Pcm24Points, TA>(voice, ref bq, ref r, new Pcm24Points((short*)mapped.Points, mapped.Low))
                : Run<K, TF, Pcm16Points, TA>(voice, ref bq, ref r, new Pcm16Points((short*)mapped.Points));
            GC.KeepAlive(mapped); // the pages stay mapped while they are read
            return done;
        }
        fixed (byte* d = data.Pcm16)
        {
            if (data.Low24 is { } low)
            {
                fixed (byte* l = low) return Run<K, TF, Pcm24Points, TA>(voice, ref bq, ref r, new Pcm24Points((short*)d, l));
            }
            return Run<K, TF, Pcm16Points, TA>(voice, ref bq, ref r, new Pcm16Points((short*)d));
        }
    }

    /// <summary>Most points converted at once for a run (a block at up to 16 points per output point).</summary>
    private const int ScratchPoints = 1040;

    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Run<K, TF, TP, TA>(fluid_voice voice, ref Biquad bq, ref Region r, TP d)
        where K : struct, IKernel where TF : struct, IFilterMode where TP : struct, IPoints where TA : unmanaged, IFloatingPointIeee754<TA>
    {
        float* scratch = stackalloc float[TP.Scaled ? ScratchPoints : 1];
        int n = fluid_voice.FLUID_BUFSIZE;
        ulong incr = PhaseIncr(voice.phase_incr);
        TA amp = TA.CreateTruncating(voice.amp);
        TA ampIncr = TA.CreateTruncating(voice.amp_incr);
        ulong shift = K.Centered ? 0x80000000UL : 0UL;
        ulong ps = voice.phase + shift; // read position: the nearest point for centred kernels
        int lo = r.Looping && r.HasLooped ? r.LoopStart : r.Start;
        int hi = r.Looping ? r.LoopEnd - 1 : r.End;
        var f = bq;
        int i = 0;
        fixed (float* buf = voice.dsp_buf)
        {
            while (i < n)
            {
                ulong phase = ps - shift;
                int idx = (int)(phase >> 32);
                if (r.Looping)
                {
                    if (idx >= r.LoopEnd)
                    {
                        int len = r.LoopEnd - r.LoopStart;
                        idx = r.LoopStart + (idx - r.LoopStart) % len;
                        ps = (((ulong)(uint)idx << 32) | (uint)phase) + shift;
                        r.HasLooped = true;
                        lo = r.LoopStart;
                        continue;
                    }
                }
                else if (idx > r.End) break;

                int ci = (int)(ps >> 32);
                if (ci - K.Left >= lo && ci + K.Right <= hi && incr != 0)
                {
                    // Points left before a tap would pass the end of the readable run, at most a block.
                    ulong stop = (ulong)(uint)(hi - K.Right + 1) << 32;
                    int run = n - i;
                    // Usually the rest of the block fits; only near the end of the run count the points left.
                    if ((ulong)(run - 1) * incr >= stop - ps) run = (int)Math.Min((ulong)run, (stop - ps + incr - 1) / incr);
                    int first = ci - K.Left, span = (int)((ps + (ulong)(run - 1) * incr) >> 32) + K.Right - first + 1;
                    if (TP.Scaled && span <= ScratchPoints)
                    {
                        // The points of the run, converted once each, are read by the float kernel: fewer conversions
                        // than one per tap, and exactly the values a converted copy of the sample would hold.
                        d.Convert(first, span, scratch);
                        FastRun<K, TF, FloatPoints, TA>(new FloatPoints(scratch - first), buf + i, run, ref ps, incr, ref amp, ampIncr, ref f);
                    }
                    else
                    {
                        FastRun<K, TF, TP, TA>(d, buf + i, run, ref ps, incr, ref amp, ampIncr, ref f);
                    }
                    i += run;
                }
                else
                {
                    buf[i++] = EdgePoint<K, TF, TP, TA>(d, in r, ci, (uint)ps, amp, ref f);
                    amp += ampIncr;
                    ps += incr;
                }
            }
        }
        bq = f;
        voice.phase = ps - shift;
        voice.amp = float.CreateTruncating(amp);
        voice.has_looped = r.HasLooped;
        return i;
    }

    /// <summary>The double-precision run: the same run with the kernel, the scale and the amplitude in double.</summary>
    internal static int Run64<K>(fluid_voice voice) where K : struct, IKernel
    {
        var none = default(Biquad);
        return Run<K, Unfiltered, double>(voice, ref none);
    }
}
