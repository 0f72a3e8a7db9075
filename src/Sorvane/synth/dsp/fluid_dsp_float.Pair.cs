using System.Runtime.CompilerServices;
using Sorvane.SoundFont;

namespace Sorvane.Synth.Dsp;

public static unsafe partial class fluid_dsp_float
{
    /// <summary>
    /// What one voice of a pair needs for its block: the points of the block converted, the phase, the level and the
    /// filter. Only a block that is one run of the linear kernel through a steady single-precision filter qualifies.
    /// </summary>
    private struct PairLane
    {
        public fluid_voice Voice;
        public fluid_iir_filter_32 Filter;
        public SamplePoints Data;
        public ulong Phase, Incr;
        public int First, Span;
    }

    /// <summary>
    /// Linear interpolation with the filter, for two voices at once, after both began their blocks. Each voice's
    /// filter feeds on its own last output, so one voice alone waits on that chain at every point; two voices side
    /// by side keep the processor busy while each chain waits. Every point of each voice is the same arithmetic in
    /// the same order as in its own run, so the samples are exactly those of two single renders. Returns false, and
    /// has touched nothing but the filters' coefficients for the block, when either voice's block is not one such
    /// run (the loop wraps, an edge is near, the pitch is too fast, the filter moves): each then renders alone, with
    /// its filter ready (<see cref="fluid_voice.RunKernel"/> with <c>filterReady</c>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    internal static bool TryInterpolateFilteredPair(fluid_voice a, fluid_voice b)
    {
        // Both filters are made ready first, whatever comes of the pair: a voice that then renders alone finds them so.
        bool filterA = PrepareFilter(a), filterB = PrepareFilter(b);
        if (!filterA || !filterB) return false;
        IVoiceSynth synth = a.synth;
        if (!ReferenceEquals(synth, b.synth) || synth.InterpolationMethod != fluid_interp.Linear || synth.dsp_64) return false;
        if (!a.FusedFilter || !b.FusedFilter) return false;
        if (a.resonant_filter is not fluid_iir_filter_32 fa || b.resonant_filter is not fluid_iir_filter_32 fb) return false;
        PairLane la = default, lb = default;
        if (!Qualifies(a, fa, ref la) || !Qualifies(b, fb, ref lb)) return false;

        float* scratchA = stackalloc float[ScratchPoints];
        float* scratchB = stackalloc float[ScratchPoints];
        // Steady filters (see Qualifies): the pair steps without a transition.
        var qa = Biquad.From(fa);
        var qb = Biquad.From(fb);
        float ampA = a.amp, ampB = b.amp;
        fixed (float* oa = a.dsp_buf)
        fixed (float* ob = b.dsp_buf)
        fixed (float* floatsA = la.Data.Floats)
        fixed (float* floatsB = lb.Data.Floats)
        {
            // Float points are read where they are; 16-bit points from their run converted.
            float* da = floatsA != null ? floatsA : Convert16(la.Data, la.First, la.Span, scratchA);
            float* db = floatsB != null ? floatsB : Convert16(lb.Data, lb.First, lb.Span, scratchB);
            PairRun(da, db, oa, ob, ref la.Phase, ref lb.Phase, la.Incr, lb.Incr,
                ref ampA, ref ampB, a.amp_incr, b.amp_incr, ref qa, ref qb);
        }
        GC.KeepAlive(la.Data.Mapped);
        GC.KeepAlive(lb.Data.Mapped);
        Store(a, fa, ref qa, la.Phase, ampA);
        Store(b, fb, ref qb, lb.Phase, ampB);
        return true;
    }

    /// <summary>Works out the voice's filter coefficients for the block when its filter is on; false when it is off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PrepareFilter(fluid_voice voice)
    {
        SYNOEffectSoundFont? fx = voice.synth.SYNO_EffectSoundFont;
        if (fx is not null && !fx.EnableFilter) return false;
        voice.PrepareFilter(fx);
        return true;
    }

    /// <summary>True when the voice's whole block is one run of the linear kernel over 16-bit or float points through a steady filter; fills its lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Qualifies(fluid_voice voice, fluid_iir_filter_32 f, ref PairLane lane)
    {
        if (f.q_lin <= 0 || f.type == fluid_iir_filter_type.FLUID_IIR_DISABLED || f.filter_coeff_incr_count > 0) return false;
        if (!GetRegion(voice, out Region r, out SamplePoints data)) return false;
        if (data.Has24) return false;
        ulong incr = PhaseIncr(voice.phase_incr);
        if (incr == 0) return false;
        ulong ps = voice.phase;
        int idx = (int)(ps >> 32);
        // The same tests as the single run's first step: no wrap at the start, the taps inside the readable run,
        // and the whole block before its end.
        if (r.Looping ? idx >= r.LoopEnd : idx > r.End) return false;
        int lo = r.Looping && r.HasLooped ? r.LoopStart : r.Start;
        int hi = r.Looping ? r.LoopEnd - 1 : r.End;
        if (idx < lo || idx + 1 > hi) return false;
        ulong stop = (ulong)(uint)hi << 32;
        const int n = fluid_voice.FLUID_BUFSIZE;
        if ((ulong)(n - 1) * incr >= stop - ps) return false;
        int span = (int)((ps + (ulong)(n - 1) * incr) >> 32) + 1 - idx + 1;
        // 16-bit points are converted for the run as the single run does, which it does only for runs that fit.
        if (data.Floats is null && span > ScratchPoints) return false;
        lane.Voice = voice;
        lane.Filter = f;
        lane.Data = data;
        lane.Phase = ps;
        lane.Incr = incr;
        lane.First = idx;
        lane.Span = span;
        return true;
    }

    /// <summary>
    /// The 16-bit points of a run as floats, as the single run converts them, into <paramref name="to"/>; returns
    /// where point 0 would stand, so the run reads its points at their own indices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float* Convert16(SamplePoints data, int first, int span, float* to)
    {
        if (data.Mapped is { } mapped) new Pcm16Points((short*)mapped.Points).Convert(first, span, to);
        else
        {
            fixed (byte* d = data.Pcm16) new Pcm16Points((short*)d).Convert(first, span, to);
        }
        return to - first;
    }

    /// <summary>A voice's state after its block, as the single run and the fused filter leave it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(fluid_voice voice, fluid_iir_filter_32 f, ref Biquad bq, ulong phase, float amp)
    {
        bq.StoreInto(f);
        voice.phase = phase;
        voice.amp = amp;
    }

    /// <summary>A whole block of two voices, point by point side by side: per voice exactly the single run's arithmetic.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void PairRun(float* da, float* db, float* oa, float* ob, ref ulong phaseA, ref ulong phaseB, ulong incrA, ulong incrB,
        ref float ampRefA, ref float ampRefB, float ampIncrA, float ampIncrB, ref Biquad bqA, ref Biquad bqB)
    {
        ulong pa = phaseA, pb = phaseB;
        float ampA = ampRefA, ampB = ampRefB;
        var fa = bqA;
        var fb = bqB;
        var ka = new FloatPoints(da);
        var kb = new FloatPoints(db);
        for (int i = 0; i < fluid_voice.FLUID_BUFSIZE; i++)
        {
            float sa = ampA * LinearK.Compute(ka, (int)(pa >> 32), (uint)pa);
            float sb = ampB * LinearK.Compute(kb, (int)(pb >> 32), (uint)pb);
            oa[i] = fa.Step(sa);
            ob[i] = fb.Step(sb);
            ampA += ampIncrA;
            ampB += ampIncrB;
            pa += incrA;
            pb += incrB;
        }
        phaseA = pa;
        phaseB = pb;
        ampRefA = ampA;
        ampRefB = ampB;
        bqA = fa;
        bqB = fb;
    }
}
