using System.Globalization;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>
    /// Resets the voice for a new note on <paramref name="channel"/>: generators to their defaults, no modulators,
    /// envelopes at their delay, filter history cleared, sample positions to be checked at the first block.
    /// </summary>
    /// <remarks>Under the synthesizer lock. The sample must be bound before (<see cref="sample"/>).</remarks>
    public void fluid_voice_init(IVoiceChannel channel, int key, int vel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        synth.VoiceStateChanging();
        this.channel = channel;
        chan = channel.channum;
        this.key = key;
        this.vel = vel;
        output_rate = synth.OutputRate;
        interp_method = synth.InterpolationMethod;
        mod_count = 0;
        has_looped = false;
        is_looping = false;
        ticks = 0;
        amp = 0f;
        amp_incr = 0f;
        phase = 0;
        pitchoffset = 0f;
        pitchinc = 0f;
        modlfo_val = 0f;
        viblfo_val = 0f;
        volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVDELAY;
        volenv_count = 0;
        volenv_val = 0f;
        modenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVDELAY;
        modenv_count = 0;
        modenv_val = 0f;
        LatenceTick = -1;
        _passedVal = float.NaN;
        SetFixedSections();
        resonant_filter.fluid_iir_filter_reset();
        check_sample_sanity_flag |= FLUID_SAMPLESANITY_STARTUP;
        fluid_gen_init(gen, channel);
        samplemode = (fluid_loop)(int)gen[(int)fluid_gen_type.GEN_SAMPLEMODE].Val;
    }

    /// <summary>Resets a voice's generators to the defaults of the generator table, unset and unmodulated.</summary>
    /// <remarks>Channel generator offsets are not applied: there is no NRPN offset.</remarks>
    public static void fluid_gen_init(HiGen[] gen, IVoiceChannel? channel)
    {
        ArgumentNullException.ThrowIfNull(gen);
        var table = fluid_gen_info.Table;
        for (int i = 0; i < gen.Length; i++)
        {
            HiGen g = gen[i];
            g.type = (fluid_gen_type)i;
            g.flags = fluid_gen_flags.GEN_UNUSED;
            g.Val = i < table.Count ? table[i].def : 0f;
            g.Mod = 0f;
        }
    }

    /// <summary>Attaches a modulator (a copy of it) as <paramref name="mode"/> says.</summary>
    public void fluid_voice_add_mod(HiMod mod, fluid_voice_addorover_mod mode) =>
        fluid_voice_add_mod_local(mod, mode, HiMod.FLUID_NUM_MOD);

    /// <summary>
    /// Attaches a modulator: in add or overwrite mode an identical modulator among the first
    /// <paramref name="check_limit_count"/> attached ones takes the amount (added or replaced); otherwise, and in
    /// default mode, a copy is appended while slots remain. Modulators with invalid sources are ignored.
    /// </summary>
    public void fluid_voice_add_mod_local(HiMod mod, fluid_voice_addorover_mod mode, int check_limit_count)
    {
        if (mod is null || !fluid_mod_check_sources(mod)) return;
        if (mode is fluid_voice_addorover_mod.FLUID_VOICE_ADD or fluid_voice_addorover_mod.FLUID_VOICE_OVERWRITE)
        {
            int limit = Math.Min(mod_count, check_limit_count);
            for (int i = 0; i < limit; i++)
            {
                HiMod m = mods[i];
                if (!HiMod.fluid_mod_test_identity(m, mod)) continue;
                if (mode == fluid_voice_addorover_mod.FLUID_VOICE_ADD) m.amount += mod.amount;
                else m.amount = mod.amount;
                return;
            }
        }
        if (mod_count >= mods.Length) return;
        HiMod slot = mods[mod_count] ??= new HiMod();
        mod_count++;
        slot.dest = mod.dest;
        slot.src1 = mod.src1;
        slot.flags1 = mod.flags1;
        slot.src2 = mod.src2;
        slot.flags2 = mod.flags2;
        slot.amount = mod.amount;
        slot.SfSrc = mod.SfSrc;
        slot.SfAmtSrc = mod.SfAmtSrc;
        slot.SfTrans = mod.SfTrans;
    }

    /// <summary>
    /// Starts the voice after <see cref="fluid_voice_init"/> and the modulators: exclusive-class kill, modulation
    /// sums, conversion of every generator, start volume, then ON from now plus the event's delay.
    /// </summary>
    /// <remarks>Under the synthesizer lock.</remarks>
    public void fluid_voice_start()
    {
        synth.VoiceStateChanging();
        if (synth.SYNO_KillByExclusiveClass) synth.fluid_synth_kill_by_exclusive_class(this);

        for (int i = 0; i < mod_count; i++)
        {
            HiMod m = mods[i];
            if (m.dest < gen.Length) gen[m.dest].Mod += fluid_mod_get_value(m);
        }
        SetNominalPitch();
        _convertedRate = output_rate;
        int[] list = weakDevice ? list_of_weak_generators_to_initialize : list_of_generators_to_initialize;
        for (int i = 0; i < list.Length; i++) fluid_voice_update_param(list[i]);
        min_attenuation_cB = fluid_voice_get_lower_boundary_for_attenuation();
        prev_attenuation = attenuation;

        if (weakDevice)
        {
            volenv_val = 1f;
        }
        else
        {
            if (synth.VerboseEnvVolume) LogEnvelopes();
            if (synth.AdsrSimplified)
            {
                // Straight to sustain at full level: the note sounds unchanged until it is released.
                const int decay = (int)fluid_voice_envelope_index.FLUID_VOICE_ENVDECAY;
                volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVDECAY;
                volenv_val = 1f;
                volenv_count = volenv_data[decay].count;
                modenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVDECAY;
                modenv_val = 1f;
                modenv_count = modenv_data[decay].count;
            }
        }

        StartVolume = synth.volumeGlobal * fluid_conv.fluid_cb2amp(attenuation) * fluid_conv.fluid_cb2amp(fluid_conv.FLUID_PEAK_ATTENUATION * (1f - volenv_val));
        check_sample_sanity_flag = FLUID_SAMPLESANITY_STARTUP;
        status = fluid_voice_status.FLUID_VOICE_ON;
        LatenceTick = -1;

        long now = synth.VoiceClock.UtcNowTicks;
        long delay = SynoEvent?.Delay ?? 0;
        TimeAtStart = now + (delay > 0 ? delay * Nano100ToMilli : 0);
        TimeAtEnd = DurationTick >= 0 ? TimeAtStart + DurationTick : long.MaxValue;
        LastTimeWrite = TimeAtStart;
        _stepsDone = 0;
        VoiceAudio?.RunTarvoThread();
    }

    /// <summary>Nominal pitch of the key with its scale tuning; key 60 keeps its pitch whatever the scale.</summary>
    private void SetNominalPitch()
    {
        float scale = CalculateGeneratorValue((int)fluid_gen_type.GEN_SCALETUNE);
        gen[(int)fluid_gen_type.GEN_PITCH].Val = scale * (key - 60f) + 100f * 60f;
    }

    /// <summary>
    /// The lowest attenuation the voice can reach while it sounds: the initial attenuation less what its controller
    /// driven attenuation modulators could still take away.
    /// </summary>
    public float fluid_voice_get_lower_boundary_for_attenuation()
    {
        float reduction = 0f;
        for (int i = 0; i < mod_count; i++)
        {
            HiMod m = mods[i];
            if (m.dest != (byte)fluid_gen_type.GEN_ATTENUATION) continue;
            if ((m.flags1 & (byte)fluid_mod_flags.FLUID_MOD_CC) == 0 && (m.flags2 & (byte)fluid_mod_flags.FLUID_MOD_CC) == 0) continue;
            float current = fluid_mod_get_value(m);
            float v = Math.Abs(m.amount);
            bool canBeNegative = m.src1 == (byte)fluid_mod_src.FLUID_MOD_PITCHWHEEL
                || (m.flags1 & (byte)fluid_mod_flags.FLUID_MOD_BIPOLAR) != 0
                || (m.flags2 & (byte)fluid_mod_flags.FLUID_MOD_BIPOLAR) != 0
                || m.amount < 0;
            v = canBeNegative ? -v : 0f;
            if (current > v) reduction += current - v;
        }
        float lower = attenuation - reduction;
        return lower < 0f ? 0f : lower;
    }

    private void LogEnvelopes()
    {
        for (int i = 0; i < 7; i++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Volume Env. {0} {1,24} {2}", i, (fluid_voice_envelope_index)i, EnvText(volenv_data[i])));
        }
        for (int i = 0; i < 7; i++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Modulation Env. {0} {1,24} {2}", i, (fluid_voice_envelope_index)i, EnvText(modenv_data[i])));
        }
    }

    private static string EnvText(in fluid_env_data d) =>
        string.Format(CultureInfo.InvariantCulture, "count:{0} coeff:{1:F4} incr:{2:F6} min:{3:F3} max:{4:F3}", d.count, d.coeff, d.incr, d.min, d.max);
}
