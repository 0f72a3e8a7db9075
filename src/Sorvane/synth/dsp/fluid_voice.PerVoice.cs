namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    private long _stepsDone;

    /// <summary>The engine audio source of the voice in per-voice mode; none in core mode.</summary>
    public IVoiceAudio? VoiceAudio;

    /// <summary>Playback speed of the sample that the voice's pitch asks for, as of the last time step (1: as recorded).</summary>
    public float PitchRatio { get; private set; } = 1f;

    /// <summary>Whether the sample plays its loop at this point of the voice (sample mode and envelope section).</summary>
    public bool IsLoopingNow => samplemode == fluid_loop.FLUID_LOOP_DURING_RELEASE
        || (samplemode == fluid_loop.FLUID_LOOP_UNTIL_RELEASE && volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE);

    /// <summary>
    /// Per-voice mode: moves the voice on to <paramref name="now"/> (100-ns ticks of the UTC clock). The envelopes
    /// and LFOs advance by the time since the previous call, counted in the sections' 64-sample steps at the voice's
    /// rate; the note-off comes when the duration has passed; the voice ends with its envelope or below the cut-off.
    /// Returns the amplitude the source plays at (0 before the start, in the delay section and once off) and sets
    /// <see cref="PitchRatio"/>. Main thread, under the synthesizer lock.
    /// </summary>
    public float fluid_voice_advance_in_time(long now)
    {
        if (status == fluid_voice_status.FLUID_VOICE_OFF || status == fluid_voice_status.FLUID_VOICE_CLEAN) return 0f;
        if (now < TimeAtStart) return 0f;
        if (output_rate != _convertedRate) ConvertForRate();
        if (DurationTick >= 0 && volenv_section < fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE && now > TimeAtEnd
            && (!synth.keepPlayingNonLooped || IsLoopedMode))
        {
            fluid_rvoice_noteoff(false);
        }

        // As in a rendered voice, step k of the envelopes falls at the start of the k-th 64-sample block since the start.
        long due = (long)((now - TimeAtStart) * (double)output_rate / (FLUID_BUFSIZE * (double)TimeSpan.TicksPerSecond)) + 1;
        long n = Math.Max(0, due - _stepsDone);
        _stepsDone += n;
        LastTimeWrite = now;
        if (weakDevice) return WeakStep(n);

        for (long i = 0; i < n; i++)
        {
            if (synth.SYNO_ApplyRealTimeModulator) EnvelopeStep(ref modenv_data, ref modenv_section, ref modenv_count, ref modenv_val);
            if (synth.SYNO_ApplyModLfo && ticks >= modlfo_delay) LfoStep(ref modlfo_val, ref modlfo_incr);
            if (synth.SYNO_ApplyVibLfo && ticks >= viblfo_delay) LfoStep(ref viblfo_val, ref viblfo_incr);
            if (!EnvelopeStep(ref volenv_data, ref volenv_section, ref volenv_count, ref volenv_val))
            {
                fluid_voice_off();
                return 0f;
            }
            ticks += FLUID_BUFSIZE;
        }

        float cents = pitch + modlfo_val * modlfo_to_pitch + viblfo_val * viblfo_to_pitch + modenv_val * modenv_to_pitch;
        double rootHz = root_pitch_hz > 0 ? root_pitch_hz * (double)SampleRateOrOutput / output_rate : 0;
        PitchRatio = rootHz > 0 ? (float)(fluid_conv.fluid_ct2hz_real_d(cents) / rootHz) : 1f;
        if (!(PitchRatio > 0f) || !float.IsFinite(PitchRatio)) PitchRatio = 1f;

        if (volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVDELAY) return 0f;
        if (volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVATTACK)
            return fluid_conv.fluid_cb2amp(attenuation) * fluid_conv.fluid_cb2amp(-modlfo_val * modlfo_to_vol) * volenv_val;
        float ampMax = fluid_conv.fluid_cb2amp(min_attenuation_cB) * volenv_val;
        if (ampMax >= synth.SYNO_CutOffVolume) ampMax = LevelBound();
        if (ampMax < synth.SYNO_CutOffVolume)
        {
            fluid_voice_off();
            return 0f;
        }
        return fluid_conv.fluid_cb2amp(attenuation)
            * fluid_conv.fluid_cb2amp(fluid_conv.FLUID_PEAK_ATTENUATION * (1f - volenv_val) - modlfo_val * modlfo_to_vol);
    }

    private uint SampleRateOrOutput => sample?.SampleRate is > 0 and var r ? r : (uint)output_rate;

    // The simplified voice of a weak device: full level until released, then a straight fade over the release.
    private float WeakStep(long steps)
    {
        float cents = pitch;
        double rootHz = root_pitch_hz > 0 ? root_pitch_hz * (double)SampleRateOrOutput / output_rate : 0;
        PitchRatio = rootHz > 0 ? (float)(fluid_conv.fluid_ct2hz_real_d(cents) / rootHz) : 1f;
        if (volenv_section >= fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE)
        {
            // The weak voice converts no release generator: its release is the configured minimum.
            long minimum = (long)(synth.SYNO_ReleaseTimeMin * (double)output_rate / (FLUID_BUFSIZE * (double)TimeSpan.TicksPerSecond));
            long release = Math.Max(1, Math.Max(minimum, (long)volenv_data[(int)fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE].count));
            volenv_count += steps;
            volenv_val = Math.Max(0f, 1f - volenv_count / (float)release);
            if (volenv_val <= 0f)
            {
                fluid_voice_off();
                return 0f;
            }
        }
        return fluid_conv.fluid_cb2amp(attenuation) * volenv_val;
    }
}
