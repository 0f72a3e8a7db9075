using System.Runtime.CompilerServices;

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
public static unsafe class fluid_dsp_float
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
                // Unity gain at every position, so a constant signal stays constant.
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
        return (ulong)(incr * 4294967296.0);
    }

    internal interface IKernel
    {
        /// <summary>Taps before the read index.</summary>
        static abstract int Left { get; }

        /// <summary>Taps after the read index.</summary>
        static abstract int Right { get; }

        /// <summary>The read index is the nearest point (phase plus one half) rather than the one below.</summary>
        static abstract bool Centered { get; }

        /// <summary>The interpolated value at <paramref name="p"/> (p[-Left..Right] readable), fraction in 32 bits.</summary>
        static abstract float Compute(float* p, uint frac);

        /// <summary>The same in double precision.</summary>
        static abstract double Compute64(float* p, uint frac);
    }

    internal readonly struct NoneK : IKernel
    {
        public static int Left => 0;
        public static int Right => 0;
        public static bool Centered => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute(float* p, uint frac) => p[0];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64(float* p, uint frac) => p[0];
    }

    internal readonly struct LinearK : IKernel
    {
        public static int Left => 0;
        public static int Right => 1;
        public static bool Centered => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute(float* p, uint frac)
        {
            ref float c = ref Unsafe.Add(ref Linear[0], (int)(frac >> 24) * 2);
            return c * p[0] + Unsafe.Add(ref c, 1) * p[1];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64(float* p, uint frac)
        {
            ref double c = ref Unsafe.Add(ref Linear64[0], (int)(frac >> 24) * 2);
            return c * p[0] + Unsafe.Add(ref c, 1) * p[1];
        }
    }

    internal readonly struct CubicK : IKernel
    {
        public static int Left => 1;
        public static int Right => 2;
        public static bool Centered => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute(float* p, uint frac)
        {
            ref float c = ref Unsafe.Add(ref Cubic[0], (int)(frac >> 24) * 4);
            return c * p[-1] + Unsafe.Add(ref c, 1) * p[0] + Unsafe.Add(ref c, 2) * p[1] + Unsafe.Add(ref c, 3) * p[2];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64(float* p, uint frac)
        {
            ref double c = ref Unsafe.Add(ref Cubic64[0], (int)(frac >> 24) * 4);
            return c * p[-1] + Unsafe.Add(ref c, 1) * p[0] + Unsafe.Add(ref c, 2) * p[1] + Unsafe.Add(ref c, 3) * p[2];
        }
    }

    internal readonly struct Sinc7K : IKernel
    {
        public static int Left => 3;
        public static int Right => 3;
        public static bool Centered => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Compute(float* p, uint frac)
        {
            ref float c = ref Unsafe.Add(ref Sinc7[0], (int)(frac >> 24) * 8);
            return c * p[-3] + Unsafe.Add(ref c, 1) * p[-2] + Unsafe.Add(ref c, 2) * p[-1] + Unsafe.Add(ref c, 3) * p[0]
                + Unsafe.Add(ref c, 4) * p[1] + Unsafe.Add(ref c, 5) * p[2] + Unsafe.Add(ref c, 6) * p[3];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static double Compute64(float* p, uint frac)
        {
            ref double c = ref Unsafe.Add(ref Sinc764[0], (int)(frac >> 24) * 8);
            return c * p[-3] + Unsafe.Add(ref c, 1) * p[-2] + Unsafe.Add(ref c, 2) * p[-1] + Unsafe.Add(ref c, 3) * p[0]
                + Unsafe.Add(ref c, 4) * p[1] + Unsafe.Add(ref c, 5) * p[2] + Unsafe.Add(ref c, 6) * p[3];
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
    internal static bool GetRegion(fluid_voice voice, out Region r, out float[] data)
    {
        r = default;
        data = voice.sample?.Data!;
        if (data is null || data.Length == 0) return false;
        r.Start = voice.start;
        r.End = voice.end;
        r.LoopStart = voice.loopstart;
        r.LoopEnd = voice.loopend;
        // The sanity check keeps these inside the array; a voice that skipped it is refused here instead of read.
        if (r.Start < 0 || r.End >= data.Length || r.Start > r.End) return false;
        r.Looping = voice.is_looping && r.LoopEnd - r.LoopStart >= 1 && r.LoopStart >= r.Start && r.LoopEnd <= r.End + 1;
        r.HasLooped = voice.has_looped;
        return true;
    }

    private static int Run<K>(fluid_voice voice) where K : struct, IKernel
    {
        if (!GetRegion(voice, out Region r, out float[] data)) return 0;
        int n = fluid_voice.FLUID_BUFSIZE;
        ulong phase = voice.phase;
        ulong incr = PhaseIncr(voice.phase_incr);
        float amp = voice.amp;
        float ampIncr = voice.amp_incr;
        ulong shift = K.Centered ? 0x80000000UL : 0UL;
        int lo = r.Looping && r.HasLooped ? r.LoopStart : r.Start;
        int hi = r.Looping ? r.LoopEnd - 1 : r.End;
        float* tmp = stackalloc float[8];
        int i = 0;
        fixed (float* d = data)
        fixed (float* buf = voice.dsp_buf)
        {
            while (i < n)
            {
                int idx = (int)(phase >> 32);
                if (r.Looping)
                {
                    if (idx >= r.LoopEnd)
                    {
                        int len = r.LoopEnd - r.LoopStart;
                        int back = idx - r.LoopStart;
                        idx = r.LoopStart + back % len;
                        phase = ((ulong)(uint)idx << 32) | (uint)phase;
                        r.HasLooped = true;
                        lo = r.LoopStart;
                        continue;
                    }
                }
                else if (idx > r.End) break;

                ulong ps = phase + shift;
                int ci = (int)(ps >> 32);
                if (ci - K.Left >= lo && ci + K.Right <= hi)
                {
                    int limit = hi - K.Right;
                    do
                    {
                        buf[i++] = amp * K.Compute(d + ci, (uint)ps);
                        amp += ampIncr;
                        phase += incr;
                        ps = phase + shift;
                        ci = (int)(ps >> 32);
                    }
                    while (i < n && ci <= limit);
                }
                else
                {
                    for (int k = -K.Left; k <= K.Right; k++) tmp[k + K.Left] = d[r.Fold(ci + k)];
                    buf[i++] = amp * K.Compute(tmp + K.Left, (uint)ps);
                    amp += ampIncr;
                    phase += incr;
                }
            }
        }
        voice.phase = phase;
        voice.amp = amp;
        voice.has_looped = r.HasLooped;
        return i;
    }

    internal static int Run64<K>(fluid_voice voice) where K : struct, IKernel
    {
        if (!GetRegion(voice, out Region r, out float[] data)) return 0;
        int n = fluid_voice.FLUID_BUFSIZE;
        ulong phase = voice.phase;
        ulong incr = PhaseIncr(voice.phase_incr);
        double amp = voice.amp;
        double ampIncr = voice.amp_incr;
        ulong shift = K.Centered ? 0x80000000UL : 0UL;
        int lo = r.Looping && r.HasLooped ? r.LoopStart : r.Start;
        int hi = r.Looping ? r.LoopEnd - 1 : r.End;
        float* tmp = stackalloc float[8];
        int i = 0;
        fixed (float* d = data)
        fixed (float* buf = voice.dsp_buf)
        {
            while (i < n)
            {
                int idx = (int)(phase >> 32);
                if (r.Looping)
                {
                    if (idx >= r.LoopEnd)
                    {
                        int len = r.LoopEnd - r.LoopStart;
                        idx = r.LoopStart + (idx - r.LoopStart) % len;
                        phase = ((ulong)(uint)idx << 32) | (uint)phase;
                        r.HasLooped = true;
                        lo = r.LoopStart;
                        continue;
                    }
                }
                else if (idx > r.End) break;

                ulong ps = phase + shift;
                int ci = (int)(ps >> 32);
                if (ci - K.Left >= lo && ci + K.Right <= hi)
                {
                    int limit = hi - K.Right;
                    do
                    {
                        buf[i++] = (float)(amp * K.Compute64(d + ci, (uint)ps));
                        amp += ampIncr;
                        phase += incr;
                        ps = phase + shift;
                        ci = (int)(ps >> 32);
                    }
                    while (i < n && ci <= limit);
                }
                else
                {
                    for (int k = -K.Left; k <= K.Right; k++) tmp[k + K.Left] = d[r.Fold(ci + k)];
                    buf[i++] = (float)(amp * K.Compute64(tmp + K.Left, (uint)ps));
                    amp += ampIncr;
                    phase += incr;
                }
            }
        }
        voice.phase = phase;
        voice.amp = (float)amp;
        voice.has_looped = r.HasLooped;
        return i;
    }
}
