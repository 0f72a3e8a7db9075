using System.Globalization;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Synth.Dsp;

public sealed partial class fluid_voice
{
    /// <summary>
    /// Releases the voice: with the sustain pedal down (and not <paramref name="force"/>) it only becomes sustained;
    /// otherwise both envelopes go to their release, continuing from the level reached.
    /// </summary>
    /// <remarks>Under the synthesizer lock. Only voices that are on or sustained are affected.</remarks>
    public void fluid_rvoice_noteoff(bool force)
    {
        if (!IsPlaying) return;
        synth.VoiceStateChanging();
        if (weakDevice)
        {
            volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE;
            volenv_count = 0;
            return;
        }
        if (!force && channel is not null && channel.cc[64] >= 64)
        {
            status = fluid_voice_status.FLUID_VOICE_SUSTAINED;
            return;
        }
        if (volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVATTACK && volenv_val > 0f)
        {
            // The attack rises linearly in amplitude, the release falls linearly in decibels: carry the amplitude
            // reached over into the release's scale so the level continues without a jump.
            double value;
            if (synth.SYNO_ApplyModLfo)
            {
                double lfo = modlfo_val * -modlfo_to_vol;
                double a = volenv_val * Math.Pow(10.0, lfo / -200.0);
                value = 1.0 - (-200.0 * Math.Log10(a) - lfo) / fluid_conv.FLUID_PEAK_ATTENUATION;
            }
            else
            {
                value = 1.0 - -200.0 * Math.Log10(volenv_val) / fluid_conv.FLUID_PEAK_ATTENUATION;
            }
            volenv_val = (float)Math.Clamp(double.IsNaN(value) ? 0.0 : value, 0.0, 1.0);
            if (synth.VerboseEnvVolume) Log.Info("noteoff ATTACK");
        }
        volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE;
        volenv_count = 0;
        if (synth.VerboseEnvVolume) Log.Info("noteoff");
        modenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE;
        modenv_count = 0;
        if (synth.VerboseEnvModulation) Log.Info("noteoff");
    }

    /// <summary>
    /// Routine of the clear-all in per-voice mode: a forced note-off, then one pause so the release has begun
    /// before the caller goes on. Main thread, under the routine scheduler.
    /// </summary>
    public System.Collections.IEnumerator Release()
    {
        lock (synth) fluid_rvoice_noteoff(true);
        yield return null;
    }

    /// <summary>Ends the voice at once; it stays in the active list until the next block moves it to the pool.</summary>
    /// <remarks>Under the synthesizer lock.</remarks>
    public void fluid_voice_off()
    {
        synth.VoiceStateChanging();
        chan = NO_CHANNEL;
        volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVFINISHED;
        volenv_count = 0;
        if (synth.VerboseVoice) Log.Info("fluid_voice_off");
        modenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVFINISHED;
        modenv_count = 0;
        status = fluid_voice_status.FLUID_VOICE_OFF;
        VoiceAudio?.Silence();
    }

    /// <summary>
    /// Exclusive-class kill: a sounding voice leaves its class and goes to a fast release (−200 timecents),
    /// whatever the sustain pedal.
    /// </summary>
    /// <remarks>
    /// Under the synthesizer lock. Voices that are on or held by the sustain pedal are affected; a held voice is no
    /// longer held, so lifting the pedal later leaves its fast release alone.
    /// </remarks>
    public void fluid_voice_kill_excl()
    {
        if (!IsPlaying) return;
        synth.VoiceStateChanging();
        status = fluid_voice_status.FLUID_VOICE_ON;
        if (synth.VerboseKillByExclusive)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Release sample with class {0}", gen[(int)fluid_gen_type.GEN_EXCLUSIVECLASS].Val));
        gen[(int)fluid_gen_type.GEN_EXCLUSIVECLASS].Val = 0f;
        if (volenv_section != fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE)
        {
            volenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE;
            volenv_count = 0;
            modenv_section = fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE;
            modenv_count = 0;
        }
        fluid_voice_gen_set(fluid_gen_type.GEN_VOLENVRELEASE, -200f);
        fluid_voice_update_param((int)fluid_gen_type.GEN_VOLENVRELEASE);
        fluid_voice_gen_set(fluid_gen_type.GEN_MODENVRELEASE, -200f);
        fluid_voice_update_param((int)fluid_gen_type.GEN_MODENVRELEASE);
    }
}
