/*
 * Turns a voice's generators, the SoundFont parameters in gen, into the fields that the synthesis
 * steps read: gains, pitch, filter settings, LFO increments, sample positions and envelope
 * sections. Callers change a generator's value or modulation sum first and then call
 * fluid_voice_update_param with its number; RecomputeDestination does so for modulators. That
 * method reads values through CalculateGeneratorValue, clamps most of them and stores the result,
 * with helpers converting times to counts of FLUID_BUFSIZE-sample blocks. Times, LFO speeds and
 * the root frequency depend on output_rate, so they hold only for the rate at which they were
 * converted.
 */
using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>
    /// The value used for generator <paramref name="n"/>: its value as set, changed by the event's per-event
    /// generator change (override or reinforce), plus its modulation sum.
    /// </summary>
    public float CalculateGeneratorValue(int n)
    {
        // The unsigned comparison rejects negative numbers as well as those past the end; both
        // give 0.
        if ((uint)n >= (uint)gen.Length) return 0f;
        float value = gen[n].Val;
        GenModifier?[]? changes = SynoEvent?.GensModifier;
        if (changes is not null && n < changes.Length && changes[n] is { } change)
        {
            // Override replaces the set value and Reinforce adds to it; another mode leaves it
            // alone. Modulation is added after this, so it still acts on an overridden value. With
            // Val 200, a change of 50 and Mod 10, Override gives 60 and Reinforce gives 260.
            float before = value;
            if (change.Mode == SYNOModeGeneratorChange.Override) value = change.SoundFontVal;
            else if (change.Mode == SYNOModeGeneratorChange.Reinforce) value += change.SoundFontVal;
            // Logs only a change that made a difference, so an override equal to the set value
            // stays silent.
            if (synth.VerboseCalcGen && before != value)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Genrator {0} modified from {1} to {2} {3}", (fluid_gen_type)n, before, value, change.Mode));
            }
        }
        return value + gen[n].Mod;
    }

    /// <summary>Converts generator <paramref name="gen_n"/> into the synthesis parameters that depend on it.</summary>
    /// <remarks>Under the synthesizer lock; called at start, on controller changes and on per-event generator changes.</remarks>
    public void fluid_voice_update_param(int gen_n)
    {
        float x;
        switch ((fluid_gen_type)gen_n)
        {
            // This case is where the channel volume enters the two gains, so a new volume reaches
            // them only when GEN_PAN is converted again. Without a channel the volume is 1.
            case fluid_gen_type.GEN_PAN:
                pan = CalculateGeneratorValue(gen_n);
                {
                    // Both sides carry the channel volume; the pan law applies only when pan changes are on.
                    float volume = channel?.Volume ?? 1f;
                    amp_left = volume;
                    amp_right = volume;
                    if (synth.SYNO_EnablePanChange)
                    {
                        amp_left *= fluid_conv.fluid_pan(pan, true);
                        amp_right *= fluid_conv.fluid_pan(pan, false);
                    }
                }
                break;

            case fluid_gen_type.GEN_ATTENUATION:
                // Centibels of attenuation: 0 is full level, and the lower limit keeps modulators
                // from boosting the voice above it.
                attenuation = Math.Clamp(CalculateGeneratorValue(gen_n), 0f, 1440f);
                break;

            // The three generators share one result in cents, so a change to one rebuilds the
            // whole sum. Pitch 6000, coarse 2 and fine -15 give 6000 + 200 - 15 = 6185.
            case fluid_gen_type.GEN_PITCH:
            case fluid_gen_type.GEN_COARSETUNE:
            case fluid_gen_type.GEN_FINETUNE:
                pitch = CalculateGeneratorValue((int)fluid_gen_type.GEN_PITCH)
                    + 100f * CalculateGeneratorValue((int)fluid_gen_type.GEN_COARSETUNE)
                    + CalculateGeneratorValue((int)fluid_gen_type.GEN_FINETUNE);
                break;

            // The nominal pitch has to be set before the nested call, which then rebuilds pitch
            // from the generators.
            case fluid_gen_type.GEN_SCALETUNE:
                SetNominalPitch();
                fluid_voice_update_param((int)fluid_gen_type.GEN_PITCH);
                break;

            case fluid_gen_type.GEN_REVERBSEND:
                // The generator counts tenths of a percent: 250 becomes a send of 0.25, and 1000
                // or more a full send.
                reverb_send = Math.Clamp(CalculateGeneratorValue(gen_n) / 1000f, 0f, 1f);
                break;

            case fluid_gen_type.GEN_CHORUSSEND:
                chorus_send = Math.Clamp(CalculateGeneratorValue(gen_n) / 1000f, 0f, 1f);
                break;

            case fluid_gen_type.GEN_OVERRIDEROOTKEY:
                UpdateRootPitch();
                break;

            case fluid_gen_type.GEN_FILTERFC:
                fres = CalculateGeneratorValue(gen_n);
                resonant_filter.fluid_iir_filter_set_fres(fres);
                break;

            case fluid_gen_type.GEN_FILTERQ:
                q_dB = CalculateGeneratorValue(gen_n);
                // The effect SoundFont's offset is handed over beside the Q value, and is 0 when
                // there is no such SoundFont; q_dB keeps the value without it.
                resonant_filter.fluid_iir_filter_set_q(q_dB, synth.SYNO_EffectSoundFont?.FilterQModOffset ?? 0f);
                break;

            case fluid_gen_type.GEN_MODLFOTOPITCH:
                modlfo_to_pitch = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 12000f);
                break;

            case fluid_gen_type.GEN_MODLFOTOVOL:
                modlfo_to_vol = Math.Clamp(CalculateGeneratorValue(gen_n), -960f, 960f);
                break;

            case fluid_gen_type.GEN_MODLFOTOFILTERFC:
                modlfo_to_fc = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 12000f);
                break;

            // The delay is kept in samples, not blocks, because it is compared with ticks, which
            // grows by FLUID_BUFSIZE per step.
            case fluid_gen_type.GEN_MODLFODELAY:
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 5000f);
                modlfo_delay = (uint)(output_rate * fluid_conv.fluid_tc2sec_delay(x));
                break;

            case fluid_gen_type.GEN_MODLFOFREQ:
                // A triangle spans 4 units per period; the value moves once per block.
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -16000f, 4500f);
                // At 8 Hz, 44100 samples per second and 64-sample blocks the step is 4 * 64 * 8 /
                // 44100, about 0.046, so a period takes about 86 blocks.
                modlfo_incr = 4f * FLUID_BUFSIZE * fluid_conv.fluid_act2hz(x) / output_rate;
                break;

            case fluid_gen_type.GEN_VIBLFOFREQ:
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -16000f, 4500f);
                viblfo_incr = 4f * FLUID_BUFSIZE * fluid_conv.fluid_act2hz(x) / output_rate;
                break;

            case fluid_gen_type.GEN_VIBLFODELAY:
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 5000f);
                viblfo_delay = (long)(output_rate * fluid_conv.fluid_tc2sec_delay(x));
                break;

            case fluid_gen_type.GEN_VIBLFOTOPITCH:
                viblfo_to_pitch = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 12000f);
                break;

            // A negative value means that no key is forced, and key 0 is valid. The hold and decay
            // times read key when they are converted, so a new key affects them only if they are
            // converted after this.
            case fluid_gen_type.GEN_KEYNUM:
                x = CalculateGeneratorValue(gen_n);
                if (x >= 0) key = (int)x;
                break;

            case fluid_gen_type.GEN_VELOCITY:
                x = CalculateGeneratorValue(gen_n);
                // Unlike the key, a velocity of 0 is also ignored, so the played velocity stays.
                if (x > 0) vel = (int)x;
                break;

            case fluid_gen_type.GEN_MODENVTOPITCH:
                modenv_to_pitch = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 12000f);
                break;

            case fluid_gen_type.GEN_MODENVTOFILTERFC:
                modenv_to_fc = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 12000f);
                break;

            // Either half of the offset pair rebuilds the position from the sample header, so
            // repeated calls do not add up. The position is not compared with the end or loop
            // points here; the flag marks that such a check is due, and is OR-ed in to keep other
            // bits. The next three address cases work the same way.
            case fluid_gen_type.GEN_STARTADDROFS:
            case fluid_gen_type.GEN_STARTADDRCOARSEOFS:
                if (sample is not null)
                {
                    start = Offset(sample.Start, fluid_gen_type.GEN_STARTADDROFS, fluid_gen_type.GEN_STARTADDRCOARSEOFS);
                    check_sample_sanity_flag |= FLUID_SAMPLESANITY_CHECK;
                }
                break;

            case fluid_gen_type.GEN_ENDADDROFS:
            case fluid_gen_type.GEN_ENDADDRCOARSEOFS:
                if (sample is not null)
                {
                    end = Offset(sample.End, fluid_gen_type.GEN_ENDADDROFS, fluid_gen_type.GEN_ENDADDRCOARSEOFS);
                    check_sample_sanity_flag |= FLUID_SAMPLESANITY_CHECK;
                }
                break;

            case fluid_gen_type.GEN_STARTLOOPADDROFS:
            case fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS:
                if (sample is not null)
                {
                    loopstart = Offset(sample.LoopStart, fluid_gen_type.GEN_STARTLOOPADDROFS, fluid_gen_type.GEN_STARTLOOPADDRCOARSEOFS);
                    check_sample_sanity_flag |= FLUID_SAMPLESANITY_CHECK;
                }
                break;

            case fluid_gen_type.GEN_ENDLOOPADDROFS:
            case fluid_gen_type.GEN_ENDLOOPADDRCOARSEOFS:
                if (sample is not null)
                {
                    loopend = Offset(sample.LoopEnd, fluid_gen_type.GEN_ENDLOOPADDROFS, fluid_gen_type.GEN_ENDLOOPADDRCOARSEOFS);
                    check_sample_sanity_flag |= FLUID_SAMPLESANITY_CHECK;
                }
                break;

            // Section 0 is the delay: the level has no rise, and only the block count matters.
            case fluid_gen_type.GEN_VOLENVDELAY:
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 5000f);
                volenv_data[0].Set(Blocks(fluid_conv.fluid_tc2sec_delay(x)), 0f, 0f, -1f, 1f);
                LogVol(gen_n);
                break;

            case fluid_gen_type.GEN_VOLENVATTACK:
            {
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 8000f);
                // The added block keeps the count at 1 or more, so 1 / count is defined even for
                // the shortest attack. At 44100 Hz with 64-sample blocks, 0.1 s gives 68 whole
                // blocks, so 69 steps of 1/69.
                uint count = 1 + Blocks(fluid_conv.fluid_tc2sec_attack(x));
                volenv_data[1].Set(count, 1f, 1f / count, -1f, 1f);
                LogVol(gen_n);
                break;
            }

            // The hold time depends on both its own generator and the key scaling, so either one
            // rebuilds section 2.
            case fluid_gen_type.GEN_VOLENVHOLD:
            case fluid_gen_type.GEN_KEYTOVOLENVHOLD:
                volenv_data[2].Set(HoldDecayBlocks(fluid_gen_type.GEN_VOLENVHOLD, fluid_gen_type.GEN_KEYTOVOLENVHOLD, false), 1f, 0f, -1f, 2f);
                LogVol(gen_n);
                break;

            case fluid_gen_type.GEN_VOLENVDECAY:
            case fluid_gen_type.GEN_VOLENVSUSTAIN:
            case fluid_gen_type.GEN_KEYTOVOLENVDECAY:
            {
                // Sustain is given as a drop in tenths of a percent: 300 gives a level of 0.7, and
                // 1000 or more gives 0.
                float level = Math.Clamp(1f - 0.001f * CalculateGeneratorValue((int)fluid_gen_type.GEN_VOLENVSUSTAIN), 0f, 1f);
                uint count = HoldDecayBlocks(fluid_gen_type.GEN_VOLENVDECAY, fluid_gen_type.GEN_KEYTOVOLENVDECAY, true);
                // The slope is that of a full fall from 1 to 0 over count blocks, with the sustain
                // level as its floor. With count 100 and level 0.7 the floor is met after about 30
                // blocks. A count of 0 gets slope 0 to avoid dividing by zero.
                volenv_data[3].Set(count, 1f, count != 0 ? -1f / count : 0f, level, 2f);
                LogVol(gen_n);
                break;
            }

            case fluid_gen_type.GEN_VOLENVRELEASE:
            {
                // The volume release has its own lower limit, FLUID_MIN_VOLENVRELEASE, where the
                // modulation release uses -12000. ReleaseBlocks also applies the synthesizer's
                // release settings, which the modulation envelope does not get.
                x = Math.Clamp(CalculateGeneratorValue(gen_n), FLUID_MIN_VOLENVRELEASE, 8000f);
                uint count = ReleaseBlocks(x);
                volenv_data[5].Set(count, 1f, count != 0 ? -1f / count : 0f, 0f, 1f);
                LogVol(gen_n);
                break;
            }

            case fluid_gen_type.GEN_MODENVDELAY:
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 5000f);
                modenv_data[0].Set(Blocks(fluid_conv.fluid_tc2sec_delay(x)), 0f, 0f, -1f, 1f);
                LogMod(gen_n);
                break;

            // The modulation envelope repeats the volume envelope's conversions on modenv_data, so
            // a change to the shared section layout has to be made in both.
            case fluid_gen_type.GEN_MODENVATTACK:
            {
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 8000f);
                uint count = 1 + Blocks(fluid_conv.fluid_tc2sec_attack(x));
                modenv_data[1].Set(count, 1f, 1f / count, -1f, 1f);
                LogMod(gen_n);
                break;
            }

            case fluid_gen_type.GEN_MODENVHOLD:
            case fluid_gen_type.GEN_KEYTOMODENVHOLD:
                modenv_data[2].Set(HoldDecayBlocks(fluid_gen_type.GEN_MODENVHOLD, fluid_gen_type.GEN_KEYTOMODENVHOLD, false), 1f, 0f, -1f, 2f);
                LogMod(gen_n);
                break;

            case fluid_gen_type.GEN_MODENVDECAY:
            case fluid_gen_type.GEN_MODENVSUSTAIN:
            case fluid_gen_type.GEN_KEYTOMODENVDECAY:
            {
                float level = Math.Clamp(1f - 0.001f * CalculateGeneratorValue((int)fluid_gen_type.GEN_MODENVSUSTAIN), 0f, 1f);
                uint count = HoldDecayBlocks(fluid_gen_type.GEN_MODENVDECAY, fluid_gen_type.GEN_KEYTOMODENVDECAY, true);
                modenv_data[3].Set(count, 1f, count != 0 ? -1f / count : 0f, level, 2f);
                LogMod(gen_n);
                break;
            }

            case fluid_gen_type.GEN_MODENVRELEASE:
            {
                x = Math.Clamp(CalculateGeneratorValue(gen_n), -12000f, 8000f);
                // Blocks stops one short of the largest uint, so adding 1 cannot wrap to 0.
                uint count = 1 + Blocks(fluid_conv.fluid_tc2sec_release(x));
                modenv_data[5].Set(count, 1f, count != 0 ? -1f / count : 0f, 0f, 2f);
                LogMod(gen_n);
                break;
            }

            default:
                // Balance, custom filter and the structural generators change nothing here.
                break;
        }
        // The range test is needed because the switch accepts any number through its default case,
        // while gen would throw. The log shows the stored value and modulation, without the
        // per-event change.
        if (synth.VerboseCalcGen && (uint)gen_n < (uint)gen.Length)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Calc ({0,2:00}) {1,-25} val:{2} mod:{3}", gen_n, (fluid_gen_type)gen_n, gen[gen_n].Val, gen[gen_n].Mod));
        }
    }

    /// <summary>
    /// Sets the pitch at which the sample plays unshifted, in cents and as a frequency.
    /// </summary>
    private void UpdateRootPitch()
    {
        float over = CalculateGeneratorValue((int)fluid_gen_type.GEN_OVERRIDEROOTKEY);
        int pitchAdj = sample?.PitchAdj ?? 0;
        // An override of -1 or less means none, so the sample's own pitch is used, or key 60
        // without a sample. Override 60 with an adjustment of 5 gives 5995 cents.
        root_pitch = over > -1f ? over * 100f - pitchAdj : (sample?.OrigPitch ?? 60) * 100f - pitchAdj;
        // Unlimited conversion: a low root key must not be clamped to the filter's range.
        double hz = fluid_conv.fluid_ct2hz_real_d(root_pitch);
        uint rate = sample?.SampleRate ?? 0;
        // Folds the rate difference into the root: a 22050 Hz sample at 44100 Hz output doubles
        // it, which halves the step through the sample. fluid_voice_advance_in_time takes this
        // factor out again for PitchRatio. An unknown rate of 0 leaves the root unscaled.
        if (rate > 0) hz *= output_rate / rate;
        root_pitch_hz = (float)hz;
    }

    /// <summary>Position from a sample header value and a fine plus coarse (32768 points) offset pair.</summary>
    private int Offset(uint basePos, fluid_gen_type fine, fluid_gen_type coarse)
    {
        // Summing in double keeps large offsets from overflowing before the clamp. Each offset
        // loses its fraction first. Base 1000, fine 20 and coarse 1 give 1000 + 20 + 32768 =
        // 33788.
        double pos = (double)basePos + (int)CalculateGeneratorValue((int)fine) + 32768.0 * (int)CalculateGeneratorValue((int)coarse);
        return (int)Math.Clamp(pos, 0.0, int.MaxValue);
    }

    /// <summary>Whole blocks in <paramref name="seconds"/>, rounded down.</summary>
    private uint Blocks(float seconds)
    {
        // Half a second at 44100 Hz is 22050 / 64 = 344.5, so 344 blocks. Negative and NaN times
        // give 0, and the upper cap leaves room for callers that add 1.
        double b = output_rate * (double)seconds / FLUID_BUFSIZE;
        return b > uint.MaxValue - 1.0 ? uint.MaxValue - 1 : b > 0 ? (uint)b : 0u;
    }

    /// <summary>
    /// Length of the volume release in blocks, at least 1, after the release-time factor and,
    /// outside core mode, the configured minimum.
    /// </summary>
    private uint ReleaseBlocks(float timecents)
    {
        float mod = synth.SYNO_ReleaseTimeMod;
        // Written as a negation so that NaN as well as a negative factor falls back to 1; a factor
        // of 0 is kept.
        if (!(mod >= 0f)) mod = 1f;
        double seconds = fluid_conv.fluid_tc2sec_release(timecents) * mod;
        if (!synth.SYNO_CorePlayer)
        {
            // Per-voice mode measures the release in 100-ns ticks, never shorter than the configured minimum.
            double releaseTicks = Math.Max(seconds * TimeSpan.TicksPerSecond, synth.SYNO_ReleaseTimeMin);
            seconds = releaseTicks / TimeSpan.TicksPerSecond;
        }
        // One second with a factor of 0.5 at 44100 Hz gives 344 whole blocks plus 1, so 345, if no
        // longer minimum applies. The cap allows for the added block.
        double b = output_rate * seconds / FLUID_BUFSIZE;
        return 1u + (b > uint.MaxValue - 2.0 ? uint.MaxValue - 2 : b > 0 ? (uint)b : 0u);
    }

    /// <summary>Blocks of a hold or decay section, the time scaled by the key (key 60 unscaled).</summary>
    private uint HoldDecayBlocks(fluid_gen_type baseGen, fluid_gen_type keyGen, bool isDecay)
    {
        // With a positive key generator, higher keys get shorter times. Base -1200, scaling 50 and
        // key 72 give -1200 + 50 * -12 = -1800 timecents, about 0.35 s, or 244 blocks at 44100 Hz.
        float timecents = CalculateGeneratorValue((int)baseGen) + CalculateGeneratorValue((int)keyGen) * (60f - key);
        if (isDecay)
        {
            if (timecents > 8000f) timecents = 8000f;
        }
        else
        {
            if (timecents > 5000f) timecents = 5000f;
            // For a hold, -32768 or below means no section at all; a decay that low is raised to
            // -12000 instead.
            if (timecents <= -32768f) return 0;
        }
        // The negated test also sends NaN to the shortest time.
        if (!(timecents >= -12000f)) timecents = -12000f;
        // Adding 0.5 rounds to the nearest block, where Blocks rounds down. The result can be 0 at
        // a low output rate, which the decay cases allow for.
        double b = output_rate * (double)fluid_conv.fluid_tc2sec(timecents) / FLUID_BUFSIZE + 0.5;
        return b > uint.MaxValue - 1.0 ? uint.MaxValue - 1 : (uint)b;
    }

    /// <summary>
    /// Reads the section back from volenv_data, so it has to be called after Set to show the new
    /// values.
    /// </summary>
    private void LogVol(int gen_n)
    {
        if (synth.VerboseCalcVolADSR)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Calc ({0,2:00}) {1,-25} {2}", gen_n, (fluid_gen_type)gen_n, EnvText(volenv_data[EnvSlot(gen_n)])));
    }

    private void LogMod(int gen_n)
    {
        if (synth.VerboseCalcModADSR)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Calc ({0,2:00}) {1,-25} {2}", gen_n, (fluid_gen_type)gen_n, EnvText(modenv_data[EnvSlot(gen_n)])));
    }

    /// <summary>
    /// Has to match the section indexes that fluid_voice_update_param writes. Decay, its key
    /// scaling and sustain share slot 3, because the sustain level is stored there as the decay's
    /// floor.
    /// </summary>
    private static int EnvSlot(int gen_n) => (fluid_gen_type)gen_n switch
    {
        fluid_gen_type.GEN_VOLENVDELAY or fluid_gen_type.GEN_MODENVDELAY => 0,
        fluid_gen_type.GEN_VOLENVATTACK or fluid_gen_type.GEN_MODENVATTACK => 1,
        fluid_gen_type.GEN_VOLENVHOLD or fluid_gen_type.GEN_KEYTOVOLENVHOLD or fluid_gen_type.GEN_MODENVHOLD or fluid_gen_type.GEN_KEYTOMODENVHOLD => 2,
        fluid_gen_type.GEN_VOLENVRELEASE or fluid_gen_type.GEN_MODENVRELEASE => 5,
        _ => 3,
    };
}
