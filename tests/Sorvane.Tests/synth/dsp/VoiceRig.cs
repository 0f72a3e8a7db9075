/*
 * Runs a single synth voice with no player around it. Start builds, initialises and starts the
 * voice; Render then pulls it block by block and joins the blocks into two arrays. Both share Now
 * as the clock: Start takes it from the voice's start time and Render moves it on by one block per
 * pass, so a second Render call continues the same sound. Start must come first, because Render
 * reads Voice. The two static factories build modulators that can be handed to Start.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>Drives one voice block by block and collects what it mixes.</summary>
internal sealed class VoiceRig
{
    public readonly TestSynth Synth = new();
    public readonly TestChannel Channel = new();
    public fluid_voice Voice = null!;
    public readonly float[] Left = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Right = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Reverb = new float[fluid_voice.FLUID_BUFSIZE];
    public readonly float[] Chorus = new float[fluid_voice.FLUID_BUFSIZE];
    public long Now;

    /// <summary>Makes, initialises and starts a voice on <paramref name="sample"/>; <paramref name="gens"/> are set values.</summary>
    public fluid_voice Start(HiSample sample, int key = 69, int vel = 127, fluid_loop mode = fluid_loop.FLUID_LOOP_DURING_RELEASE,
        IReadOnlyDictionary<fluid_gen_type, float>? gens = null, IEnumerable<HiMod>? mods = null, long durationTicks = -1)
    {
        Voice = new fluid_voice(Synth) { sample = sample, DurationTick = durationTicks };
        Voice.fluid_voice_init(Channel, key, vel);
        Voice.fluid_voice_gen_set(fluid_gen_type.GEN_SAMPLEMODE, (float)mode);
        // The mode goes into the generator as a float and into the field as well, so both agree
        // when the voice starts.
        Voice.samplemode = mode;
        if (gens is not null)
        {
            // Applied after init and before start, so these values replace the ones set above, the
            // sample mode generator included.
            foreach (var (g, v) in gens) Voice.fluid_voice_gen_set(g, v);
        }
        if (mods is not null)
        {
            foreach (var m in mods) Voice.fluid_voice_add_mod(m, fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        }
        Voice.fluid_voice_start();
        Now = Voice.TimeAtStart;
        Synth.ActiveVoices!.Add(Voice);
        return Voice;
    }

    /// <summary>Renders <paramref name="blocks"/> blocks; returns the left and right outputs back to back.</summary>
    public (float[] Left, float[] Right) Render(int blocks)
    {
        var l = new float[blocks * fluid_voice.FLUID_BUFSIZE];
        var r = new float[blocks * fluid_voice.FLUID_BUFSIZE];
        for (int b = 0; b < blocks; b++)
        {
            Array.Clear(Left);
            Array.Clear(Right);
            // A finished voice is skipped and its block stays at the zeros just cleared; without
            // the clearing, its last block would repeat to the end.
            if (Voice.IsPlaying) Voice.fluid_rvoice_write(Now, Left, Right, null, null);
            Array.Copy(Left, 0, l, b * fluid_voice.FLUID_BUFSIZE, fluid_voice.FLUID_BUFSIZE);
            Array.Copy(Right, 0, r, b * fluid_voice.FLUID_BUFSIZE, fluid_voice.FLUID_BUFSIZE);
            // Length of one block in ticks of 100 ns, fraction cut off: 64 samples at 48000 Hz
            // give 13333.
            Now += (long)(fluid_voice.FLUID_BUFSIZE * 1e7 / Synth.OutputRate);
        }
        return (l, r);
    }

    public static HiMod PitchWheelMod() => new()
    {
        src1 = (byte)fluid_mod_src.FLUID_MOD_PITCHWHEEL,
        flags1 = (byte)fluid_mod_flags.FLUID_MOD_BIPOLAR,
        src2 = (byte)fluid_mod_src.FLUID_MOD_PITCHWHEELSENS,
        flags2 = 0,
        dest = (byte)fluid_gen_type.GEN_PITCH,
        amount = 12700f,
    };

    public static HiMod VelocityToAttenuationMod() => new()
    {
        src1 = (byte)fluid_mod_src.FLUID_MOD_VELOCITY,
        flags1 = (byte)(fluid_mod_flags.FLUID_MOD_NEGATIVE | fluid_mod_flags.FLUID_MOD_CONCAVE),
        dest = (byte)fluid_gen_type.GEN_ATTENUATION,
        amount = 960f,
    };
}
