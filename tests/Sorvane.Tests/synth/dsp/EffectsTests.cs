/*
 * Exercises SYNOEffectSoundFont with its reverb and chorus, from the sends of a voice to the mixed
 * output. Render plays a sine voice block by block, and the first tests compare whole renders made
 * with different sends and switches. The other tests drive fluid_revmodel directly, or set
 * properties and read back what reached the effects and the voice's filter. Many comparisons are
 * exact, so they rely on equal settings giving identical samples.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class EffectsTests
{
    /// <summary>Renders a note through the send buffers and the effects as the mixer does; returns the left output.</summary>
    private static float[] Render(float reverbSend, float chorusSend, bool reverbOn, bool chorusOn, float reverbAmplify = 0f, int blocks = 200)
    {
        var rig = new VoiceRig();
        var fx = new SYNOEffectSoundFont { EnableReverb = reverbOn, EnableChorus = chorusOn };
        fx.Init(rig.Synth);
        fx.ReverbAmplify = reverbAmplify;
        rig.Synth.SYNO_EffectSoundFont = fx;
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_REVERBSEND] = reverbSend,
            [fluid_gen_type.GEN_CHORUSSEND] = chorusSend,
        });
        var left = new float[fluid_voice.FLUID_BUFSIZE];
        var right = new float[fluid_voice.FLUID_BUFSIZE];
        var all = new float[blocks * fluid_voice.FLUID_BUFSIZE];
        for (int b = 0; b < blocks; b++)
        {
            // The voice and the effects add to the output, so without clearing, each block would
            // still contain the one before.
            Array.Clear(left);
            Array.Clear(right);
            // The send buffers must be fetched before the voice writes its sends into them;
            // ProcessEffect then turns them into sound on top of the dry signal.
            fx.PrepareBufferEffect(out var rev, out var cho);
            rig.Voice.fluid_rvoice_write(rig.Now, left, right, rev, cho);
            fx.ProcessEffect(rev, cho, left, right);
            Array.Copy(left, 0, all, b * fluid_voice.FLUID_BUFSIZE, left.Length);
            // The clock counts 100 ns ticks: 64 points at 48 kHz last 13333 of them.
            rig.Now += 13333;
        }
        return all;
    }

    private static double Difference(float[] a, float[] b)
    {
        // Mean absolute difference per point. The length comes from a, so b must be at least as
        // long, and a must not be empty.
        double s = 0;
        for (int i = 0; i < a.Length; i++) s += Math.Abs(a[i] - b[i]);
        return s / a.Length;
    }

    [Fact]
    public void Reverb_and_chorus_add_sound_only_with_their_sends()
    {
        var dry = Render(0, 0, reverbOn: false, chorusOn: false);
        // With both sends at zero, running effects must add exactly nothing, hence equality and
        // not a tolerance.
        Assert.Equal(dry, Render(0, 0, reverbOn: true, chorusOn: true));
        Assert.True(Difference(dry, Render(500, 0, reverbOn: true, chorusOn: false)) > 1e-3);
        Assert.True(Difference(dry, Render(0, 500, reverbOn: false, chorusOn: true)) > 1e-3);
        // A send to a disabled effect changes nothing.
        Assert.Equal(dry, Render(1000, 1000, reverbOn: false, chorusOn: false));
    }

    [Fact]
    public void Reverb_amplification_makes_every_voice_send_at_most_full_level()
    {
        var full = Render(1000, 0, reverbOn: true, chorusOn: false);
        // The voice's own send is 0, so the amplification of 2 is all that reaches the reverb.
        // Matching a send of 1000 (100 %) shows that the sum is capped at 1; uncapped, it would be
        // twice as loud.
        Assert.Equal(full, Render(0, 0, reverbOn: true, chorusOn: false, reverbAmplify: 2f));
    }

    [Fact]
    public void Reverb_rings_on_after_the_note_and_decays_to_exact_silence()
    {
        var rev = new fluid_revmodel(48000, 64);
        var input = new float[64];
        var l = new float[64];
        var r = new float[64];
        input[0] = 1f;
        rev.fluid_revmodel_processmix(input, l, r);
        // The input was a single impulse; from here on it is silent, so whatever is summed below
        // is the tail.
        Array.Clear(input);
        double tail = 0;
        for (int b = 0; b < 200; b++)
        {
            Array.Clear(l);
            rev.fluid_revmodel_processmix(input, l, r);
            tail += l.Sum(Math.Abs);
        }
        Assert.True(tail > 1e-3);
        // The flag selects the room size alone, so the other zeros are ignored. The smallest room
        // lets the tail die within the 20000 blocks below, about 27 s of sound.
        rev.fluid_revmodel_set(fluid_revmodel.FLUID_REVMODEL_SET_ROOMSIZE, 0f, 0, 0, 0);
        for (int b = 0; b < 20000; b++) rev.fluid_revmodel_processmix(input, l, r);
        // The output has been accumulating during the decay, so it is cleared to judge the last
        // block by itself.
        Array.Clear(l);
        rev.fluid_revmodel_processmix(input, l, r);
        Assert.All(l, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Settings_are_clamped_and_applied_only_when_they_change()
    {
        var synth = new TestSynth();
        var fx = new SYNOEffectSoundFont();
        fx.DefaultAll();
        fx.Init(synth);
        fx.ReverbRoomSize = 5f;
        fx.ReverbWidth = -1f;
        fx.ChorusSpeed = 0f;
        fx.ChorusDepth = 1000f;
        Assert.Equal(1f, fx.ReverbRoomSize);
        // The limited value must have reached the reverb itself, not only the property.
        Assert.Equal(1f, fx.reverb!.roomsize);
        Assert.Equal(0f, fx.ReverbWidth);
        Assert.Equal(0.1f, fx.ChorusSpeed);
        Assert.Equal(256f, fx.ChorusDepth);
        Assert.Equal(256f, fx.chorus!.depth_ms);

        // A resonance offset reaches the active voices, and setting the same value again touches none.
        var rig = new VoiceRig();
        rig.Synth.SYNO_EffectSoundFont = fx;
        fx.Init(rig.Synth);
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_FILTERQ] = 100 });
        var filter = (fluid_iir_filter_32)rig.Voice.resonant_filter;
        fx.FilterQModOffset = 200f;
        Assert.Equal(96f, fx.FilterQModOffset);
        // The voice brings 10 dB of its own (100 centibels), yet the result is 96 - 3.01 = 92.99
        // dB, a linear Q of about 44600: the total is limited to 96 dB as well as the offset.
        Assert.InRange(filter.q_lin, Math.Pow(10, (96 - 3.01) / 20) * 0.999, Math.Pow(10, (96 - 3.01) / 20) * 1.001);
        // A marker value: if setting the same offset again recalculated the filter, it would be
        // overwritten.
        filter.q_lin = 1.0;
        fx.FilterQModOffset = 96f;
        Assert.Equal(1.0, filter.q_lin);

        fx.DefaultReverb();
        fx.DefaultChorus();
        Assert.Equal((0.5f, 0.3f, 0.8f, 0.7f), (fx.ReverbRoomSize, fx.ReverbDamp, fx.ReverbWidth, fx.ReverbLevel));
        Assert.Equal((0.6f, 0.2f, 4.25f, 10f), (fx.ChorusLevel, fx.ChorusSpeed, fx.ChorusDepth, fx.ChorusWidth));
        fx.DefaultFilter();
        Assert.Equal(0f, fx.FilterQModOffset);
    }

    [Fact]
    public void Vector_reverb_equals_its_scalar_reference()
    {
        var rnd = new Random(2024);
        var fast = new fluid_revmodel(48000, 64);
        var slow = new fluid_revmodel(48000, 64) { ForceScalar = true };
        foreach (var r in new[] { fast, slow }) r.fluid_revmodel_set(fluid_revmodel.FLUID_REVMODEL_SET_ALL, 0.8f, 0.4f, 1f, 0.9f);
        var input = new float[64];
        var l1 = new float[64];
        var r1 = new float[64];
        var l2 = new float[64];
        var r2 = new float[64];
        for (int b = 0; b < 400; b++)
        {
            // Noise for 100 blocks, then silence for 300, so the decaying tail is compared as well
            // as the driven response.
            for (int i = 0; i < 64; i++) input[i] = b < 100 ? (float)(rnd.NextDouble() * 2 - 1) : 0f;
            Array.Clear(l1);
            Array.Clear(r1);
            Array.Clear(l2);
            Array.Clear(r2);
            fast.fluid_revmodel_processmix(input, l1, r1);
            slow.fluid_revmodel_processmix(input, l2, r2);
            Assert.Equal(l2, l1);
            Assert.Equal(r2, r1);
        }
    }
}
