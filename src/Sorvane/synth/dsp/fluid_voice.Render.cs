using System.Globalization;
using System.Runtime.CompilerServices;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>
    /// Renders one block of <see cref="FLUID_BUFSIZE"/> frames and mixes it into <paramref name="left"/> and
    /// <paramref name="right"/> and, when given, the reverb and chorus send buffers. <paramref name="now"/> is the
    /// UTC clock in 100-ns ticks.
    /// </summary>
    /// <remarks>Audio thread, under the synthesizer lock. Allocates nothing and logs only under verbose flags.</remarks>
    public void fluid_rvoice_write(long now, float[] left, float[] right, float[]? reverb, float[]? chorus)
    {
        int count = RenderBlock(now);
        if (count > 0) MixBlock(count, 0, FLUID_BUFSIZE, left, right, reverb, chorus, synth.SYNO_EffectSoundFont, synth.SYNO_EnablePanChange);
    }

    /// <summary>
    /// The first half of <see cref="fluid_rvoice_write"/>: envelopes, modulation, interpolation and filter into the
    /// voice's own buffer. Returns the points to mix (0 for none); <see cref="MixRendered"/> mixes them. It touches
    /// nothing but the voice, so several voices may render on several threads at once.
    /// </summary>
    /// <remarks>Audio thread or one of the synthesizer's render lanes, while the audio thread holds the lock.</remarks>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int RenderBlock(long now) => BeginBlock(now) ? EndBlock(RunKernel()) : 0;

    /// <summary>
    /// The block's envelopes, modulation and level, up to the samples: false when the block has none to make (the
    /// voice waits in its delay or ended), else <see cref="RunKernel"/> and <see cref="EndBlock"/> make it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool BeginBlock(long now)
    {
        RenderedCount = 0;
        IVoiceSynth synth = this.synth;
        PrefetchBlock();
        if (output_rate != _convertedRate) ConvertForRate();
        if (synth.VerboseSynth || synth.VerboseOverload) UpdateDiagnosticTimes(now);

        if (DurationTick >= 0 && volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE && now > TimeAtEnd
            && (!synth.keepPlayingNonLooped || IsLoopedMode))
        {
            if (synth.VerboseEnvVolume) LogLine("Over Time, send noteoff");
            fluid_rvoice_noteoff(false);
        }

        if (check_sample_sanity_flag != 0) fluid_voice_check_sample_sanity();
        if (status == fluid_voice_status.FLUID_VOICE_OFF) return false;

        // Modulation first, then this block's pitch: its conversion then runs while the volume envelope and the
        // level are worked out (the samples wait for the pitch, the level does not). The order changes no result.
        if (synth.SYNO_ApplyRealTimeModulator) EnvelopeStep(ref modenv_data, ref modenv_section, ref modenv_count, ref modenv_val);
        if (synth.SYNO_ApplyModLfo && ticks >= modlfo_delay) LfoStep(ref modlfo_val, ref modlfo_incr);
        if (synth.SYNO_ApplyVibLfo && ticks >= viblfo_delay) LfoStep(ref viblfo_val, ref viblfo_incr);

        float cents = pitch + modlfo_val * modlfo_to_pitch + viblfo_val * viblfo_to_pitch + modenv_val * modenv_to_pitch;
        if (cents != _lastCents || root_pitch_hz != _lastRootHz)
        {
            // Only a pitch that moved needs a new conversion.
            if (root_pitch_hz != _lastRootHz)
            {
                _lastRootHz = root_pitch_hz;
                _invRootHz = root_pitch_hz > 0f ? 1.0 / root_pitch_hz : 0.0;
            }
            _lastCents = cents;
            _lastIncr = _invRootHz > 0 ? (float)(fluid_conv.fluid_ct2hz_real_d(cents) * _invRootHz) : 1f;
            if (_lastIncr == 0f || !float.IsFinite(_lastIncr)) _lastIncr = 1f;
        }
        phase_incr = _lastIncr;

        if (!EnvelopeStep(ref volenv_data, ref volenv_section, ref volenv_count, ref volenv_val))
        {
            fluid_voice_off();
            return false;
        }

        if (volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVDELAY)
        {
            ticks += FLUID_BUFSIZE;
            return false;
        }

        // Each setting is read once per block: the owner is reached through an interface.
        bool verboseVolume = synth.VerboseVolume;
        float target;
        if (volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVATTACK)
        {
            target = fluid_conv.fluid_cb2amp(attenuation) * fluid_conv.fluid_cb2amp(-modlfo_val * modlfo_to_vol) * volenv_val;
        }
        else
        {
            float cutOff = synth.SYNO_CutOffVolume;
            // A level, cut-off and loop state the voice already passed at (a held sustain) need no new test.
            if (volenv_val != _passedVal || cutOff != _passedCut || has_looped != _passedLooped)
            {
                float ampMax = fluid_conv.fluid_cb2amp(min_attenuation_cB) * volenv_val;
                if (ampMax >= cutOff)
                {
                    // The envelope value runs linearly in decibels, so late in a decay or release the level lies far
                    // below the value itself: end the voice once the loudest level it can still reach is under the cut-off.
                    ampMax = LevelBound();
                }
                if (ampMax < cutOff)
                {
                    if (verboseVolume) LogCutOff(ampMax);
                    fluid_voice_off();
                    ticks += FLUID_BUFSIZE;
                    return false;
                }
                _passedVal = volenv_val;
                _passedCut = cutOff;
                _passedLooped = has_looped;
            }
            target = fluid_conv.fluid_cb2amp(attenuation)
                * fluid_conv.fluid_cb2amp(fluid_conv.FLUID_PEAK_ATTENUATION * (1f - volenv_val) - modlfo_val * modlfo_to_vol);
        }
        amp_incr = (target - amp) / FLUID_BUFSIZE;
        if (verboseVolume) LogAmp(target);

        is_looping = IsLoopingNow;
        return true;
    }

    /// <summary>The block's samples after <see cref="BeginBlock"/>: interpolated and filtered into the voice's buffer; returns the points made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int RunKernel(bool filterReady = false)
    {
        IVoiceSynth synth = this.synth;
        fluid_interp method = synth.InterpolationMethod;
        SYNOEffectSoundFont? fx = synth.SYNO_EffectSoundFont;
        bool dsp64 = synth.dsp_64;
        int count;
        if (fx is null || fx.EnableFilter)
        {
            // The coefficients depend only on this block's modulation, so they are ready before the samples.
            if (!filterReady) PrepareFilter(fx);
            count = -1;
            if (!dsp64 && FusedFilter && resonant_filter is fluid_iir_filter_32 f32)
                count = fluid_dsp_float.InterpolateFiltered(this, method, f32);
            if (count < 0)
            {
                count = dsp64 ? fluid_dsp_float_64.Interpolate(this, method) : fluid_dsp_float.Interpolate(this, method);
                resonant_filter.fluid_iir_filter_apply(dsp_buf, count);
            }
        }
        else
        {
            count = dsp64 ? fluid_dsp_float_64.Interpolate(this, method) : fluid_dsp_float.Interpolate(this, method);
        }
        return count;
    }

    /// <summary>This block's filter coefficients (the filter is on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrepareFilter(SYNOEffectSoundFont? fx) =>
        resonant_filter.fluid_iir_filter_calc(output_rate, modlfo_val * modlfo_to_fc + modenv_val * modenv_to_fc, fx?.FilterFreqOffset ?? 0f);

    /// <summary>The end of a block whose kernel made <paramref name="count"/> points: returns the points to mix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EndBlock(int count)
    {
        // The block past the last sample produced stays silent.
        if (count < FLUID_BUFSIZE) Array.Clear(dsp_buf, Math.Max(0, count), FLUID_BUFSIZE - Math.Max(0, count));
        if (count <= 0 && synth.VerboseVoice) LogLine("Count <= 0 in fluid_rvoice_write", warning: true);

        // Ending the voice changes nothing the mixing reads: the block just rendered is still mixed.
        if (count < FLUID_BUFSIZE) fluid_voice_off();
        ticks += FLUID_BUFSIZE;
        return Math.Max(0, count);
    }

    /// <summary>
    /// Asks the processor to bring the voice's own fields into the cache. The block mixing calls it for the next
    /// voice while it renders the current one, so the next block does not start by waiting on memory. Audio thread.
    /// </summary>
    public unsafe void Prefetch()
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        // Addresses only: nothing is loaded, so the hint never waits on memory itself.
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(this).FirstField);
        for (int line = 0; line < 8; line++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + line * 64);
    }

    /// <summary>View of an object as the start of its field data.</summary>
    private sealed class RawObject
    {
#pragma warning disable CS0649 // never written: only its address is taken
        public byte FirstField;
#pragma warning restore CS0649
    }

    /// <summary>Asks for the sample points and buffers this block will touch, so they arrive while the envelopes run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchBlock()
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        SamplePoints points = Points;
        uint index = (uint)(phase >> 32);
        if (index < (uint)points.Count)
        {
            if (points.Floats is { } f)
            {
                fixed (float* p = &f[index])
                {
                    System.Runtime.Intrinsics.X86.Sse.Prefetch0(p);
                    System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 16);
                }
            }
            else if (points.Mapped is { } mapped)
            {
                System.Runtime.Intrinsics.X86.Sse.Prefetch0(mapped.Points + 2 * (nuint)index);
            }
            else
            {
                fixed (byte* p = &points.Pcm16![2 * index]) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p);
            }
        }
        System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(resonant_filter).FirstField));
        System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(resonant_filter).FirstField) + 64);
        fixed (float* b = dsp_buf)
        {
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(b);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(b + 16);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(b + 32);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(b + 48);
        }
    }

    /// <summary>Generators whose conversion depends on the output rate.</summary>
    private static readonly int[] RateDependentGenerators =
        [21, 22, 23, 24, 25, 26, 27, 28, 30, 33, 34, 35, 36, 38, 58];

    /// <summary>
    /// The output rate changed while the voice sounds (the synthesizer sets <see cref="output_rate"/>): pitch, LFOs and
    /// envelope sections are converted again so the note keeps its pitch and timing at the new rate.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ConvertForRate()
    {
        _convertedRate = output_rate;
        if (!(output_rate > 0)) return;
        for (int i = 0; i < RateDependentGenerators.Length; i++) fluid_voice_update_param(RateDependentGenerators[i]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UpdateDiagnosticTimes(long now)
    {
        NewTimeWrite = now;
        DeltaTimeWrite = now - LastTimeWrite;
        LastTimeWrite = now;
        TimeFromStart = now - TimeAtStart;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogLine(string text, bool warning = false)
    {
        if (warning) Log.Warning(text);
        else Log.Info(text);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogCutOff(float ampMax) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CutOff {0:F4} < {1:F4}", ampMax, synth.SYNO_CutOffVolume));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogAmp(float target) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "amp_max:{0:F2} target_amp:{1:F2} amp:{2:F2} CutOff:{3:F2}",
            fluid_conv.fluid_cb2amp(min_attenuation_cB) * volenv_val, target, amp, synth.SYNO_CutOffVolume));

    /// <summary>Points of the last <see cref="RenderBlock"/> to mix, kept by the synthesizer's render lanes between their two phases.</summary>
    internal int RenderedCount;

    private float _lastCents = float.NaN, _lastRootHz, _lastIncr = 1f;
    private double _invRootHz;
    private float _convertedRate;
    private float _passedVal = float.NaN, _passedCut = float.NaN;
    private bool _passedLooped;

    /// <summary>Filter while interpolating when the filter is steady (the two-pass path gives the same samples); per voice.</summary>
    internal bool FusedFilter = true;

    private bool IsLoopedMode => samplemode is fluid_loop.FLUID_LOOP_DURING_RELEASE or fluid_loop.FLUID_LOOP_UNTIL_RELEASE;

    /// <summary>One step of an envelope; false when the section reached is FINISHED.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool EnvelopeStep(ref fluid_env_sections data, ref fluid_voice_envelope_index section, ref long count, ref float val)
    {
        const fluid_voice_envelope_index finished = fluid_voice_envelope_index.FLUID_VOICE_ENVFINISHED;
        while (section < finished && count >= data[(int)section].count)
        {
            section++;
            count = 0;
        }
        ref fluid_env_data d = ref data[(int)section];
        float x = d.coeff * val + d.incr;
        if (x < d.min)
        {
            x = d.min;
            if (section < finished) section++;
            count = 0;
        }
        else if (x > d.max)
        {
            x = d.max;
            if (section < finished) section++;
            count = 0;
        }
        val = x;
        count++;
        return section != finished;
    }

    /// <summary>One block of a triangle LFO between −1 and +1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LfoStep(ref float val, ref float incr)
    {
        val += incr;
        if (val > 1f)
        {
            incr = -incr;
            val = 2f - val;
        }
        else if (val < -1f)
        {
            incr = -incr;
            val = -2f - val;
        }
    }

    /// <summary>
    /// Keeps the play region inside the sample: start and end within the sample's points (and its array), in order,
    /// loop points within them, a loop too short to play turned off; sets the start position at the first block.
    /// A region of zero length ends the voice.
    /// </summary>
    public void fluid_voice_check_sample_sanity()
    {
        if (check_sample_sanity_flag == 0) return;
        int count = Points.Count;
        if (sample is null || count == 0)
        {
            fluid_voice_off();
            check_sample_sanity_flag = 0;
            return;
        }
        int last = count - 1;
        int minNonLoop = (int)Math.Min(sample.Start, (uint)last);
        int maxNonLoop = (int)Math.Min(sample.End, (uint)last);
        if (maxNonLoop < minNonLoop) maxNonLoop = minNonLoop;
        int minLoop = minNonLoop + FLUID_MIN_LOOP_PAD;
        int maxLoop = maxNonLoop - FLUID_MIN_LOOP_PAD + 1; // the loop end may be one past the last point

        start = Math.Clamp(start, minNonLoop, maxNonLoop);
        end = Math.Clamp(end, minNonLoop, maxNonLoop);
        if (start > end) (start, end) = (end, start);
        if (start == end)
        {
            fluid_voice_off();
            check_sample_sanity_flag = 0;
            return;
        }

        if (IsLoopedMode)
        {
            loopstart = Math.Clamp(loopstart, minLoop, maxLoop);
            loopend = Math.Clamp(loopend, minLoop, maxLoop);
            if (loopstart > loopend) (loopstart, loopend) = (loopend, loopstart);
            // The loop must also lie inside the played region, or the wrap would read outside it.
            loopstart = Math.Clamp(loopstart, start, end);
            loopend = Math.Clamp(loopend, start, end + 1);
            if (loopend < loopstart + FLUID_MIN_LOOP_SIZE) SetUnlooped();
        }

        if ((check_sample_sanity_flag & FLUID_SAMPLESANITY_STARTUP) != 0)
        {
            if (maxLoop - minLoop < FLUID_MIN_LOOP_SIZE && IsLoopedMode) SetUnlooped();
            phase = (ulong)(uint)start << 32;
        }

        if ((samplemode == fluid_loop.FLUID_LOOP_UNTIL_RELEASE && volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE)
            || samplemode == fluid_loop.FLUID_LOOP_DURING_RELEASE)
        {
            int index = (int)(phase >> 32);
            if (index >= loopend) phase = (ulong)(uint)loopstart << 32;
        }
        check_sample_sanity_flag = 0;
    }

    private void SetUnlooped()
    {
        samplemode = fluid_loop.FLUID_UNLOOPED;
        gen[(int)fluid_gen_type.GEN_SAMPLEMODE].Val = (float)fluid_loop.FLUID_UNLOOPED;
    }

    /// <summary>
    /// Mixes the first <paramref name="count"/> samples of the voice's block: into both sides with the left gain while
    /// pan changes are off or the voice is centred, else each side with its own gain; into the sends at the voice's
    /// send level plus the effect settings' amplification, at most 1.
    /// </summary>
    public void fluid_voice_effects(int count, float[] left, float[] right, float[]? reverb, float[]? chorus) =>
        MixBlock(count, 0, FLUID_BUFSIZE, left, right, reverb, chorus, synth.SYNO_EffectSoundFont, synth.SYNO_EnablePanChange);

    /// <summary>
    /// Mixes the frames <paramref name="from"/>..<paramref name="to"/> (exclusive) of the block <see cref="RenderBlock"/>
    /// made, of which the first <paramref name="count"/> sound. Each output frame gets the voices in the order they
    /// are mixed, whatever range a call covers, so ranges may be mixed on several threads with the same result.
    /// </summary>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixRendered(int count, int from, int to, float[] left, float[] right, float[]? reverb, float[]? chorus, SYNOEffectSoundFont? fx, bool panChange) =>
        MixBlock(count, from, to, left, right, reverb, chorus, fx, panChange);

    /// <summary><see cref="fluid_voice_effects"/> over a range of frames, with the owner's settings already read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void MixBlock(int count, int from, int to, float[] left, float[] right, float[]? reverb, float[]? chorus, SYNOEffectSoundFont? fx, bool panChange)
    {
        count = Math.Min(Math.Min(count, to), Math.Min(left.Length, right.Length)) - from;
        if (count <= 0) return;
        fixed (float* l0 = left)
        fixed (float* r0 = right)
        fixed (float* rv0 = reverb)
        fixed (float* ch0 = chorus)
        {
            MixFrames(count, from, l0 + from, r0 + from, reverb is null ? null : rv0 + from, reverb is null ? 0 : Math.Min(count, reverb.Length - from),
                chorus is null ? null : ch0 + from, chorus is null ? 0 : Math.Min(count, chorus.Length - from), fx, panChange);
        }
    }

    /// <summary>
    /// Mixes <paramref name="count"/> frames of the block from frame <paramref name="from"/> on into buffers that
    /// start at that frame: <paramref name="left"/> and <paramref name="right"/>, and the sends when not null (with
    /// their own counts). The caller owns the room. Each frame gets the same arithmetic as in a whole-block mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void MixFrames(int count, int from, float* left, float* right, float* reverb, int reverbCount, float* chorus, int chorusCount,
        SYNOEffectSoundFont? fx, bool panChange)
    {
        fixed (float* dsp0 = dsp_buf)
        {
            float* dsp = dsp0 + from;
            if (!panChange || (pan > -0.5f && pan < 0.5f))
            {
                VoiceMix.MixStereo(dsp, left, right, amp_left, amp_left, count);
            }
            else
            {
                if (amp_left != 0f) VoiceMix.Mix(dsp, left, amp_left, count);
                if (amp_right != 0f) VoiceMix.Mix(dsp, right, amp_right, count);
            }
            if (reverb is not null)
            {
                float s = Math.Min(1f, reverb_send + (fx?.ReverbAmplify ?? 0f));
                if (s > 0f) VoiceMix.Mix(dsp, reverb, s, reverbCount);
            }
            if (chorus is not null)
            {
                float s = Math.Min(1f, chorus_send + (fx?.ChorusAmplify ?? 0f));
                if (s > 0f) VoiceMix.Mix(dsp, chorus, s, chorusCount);
            }
        }
    }
}
