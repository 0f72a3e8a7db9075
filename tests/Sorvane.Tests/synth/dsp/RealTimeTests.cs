/*
 * Checks that a warm render loop allocates no managed memory, and that the vectorised mixing and
 * peak search give exactly the scalar results. The first test plays 32 voices with modulators, and
 * in some cases effects, through a block loop and reads the allocation counter around it. The
 * other two feed seeded random data of varying length, so a failure can be repeated.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class RealTimeTests
{
    [Theory]
    [InlineData(fluid_interp.Linear, false, false)]
    [InlineData(fluid_interp.Order7, true, true)]
    [InlineData(fluid_interp.Cubic, false, true)]
    public void Rendering_allocates_nothing_once_warm(fluid_interp method, bool dsp64, bool effects)
    {
        var synth = new TestSynth { InterpolationMethod = method, dsp_64 = dsp64, SYNO_ApplyModLfo = true, SYNO_ApplyVibLfo = true };
        var fx = new SYNOEffectSoundFont { EnableReverb = effects, EnableChorus = effects };
        fx.Init(synth);
        synth.SYNO_EffectSoundFont = fx;
        var channel = new TestChannel();
        var voices = new List<fluid_voice>();
        for (int i = 0; i < 32; i++)
        {
            var v = new fluid_voice(synth) { sample = i % 2 == 0 ? TestSamples.Sine() : TestSamples.Saw() };
            v.fluid_voice_init(channel, 40 + i, 100);
            // The generators and the modulator are set between fluid_voice_init and
            // fluid_voice_start, so they are in force when the voice begins.
            v.fluid_voice_gen_set(fluid_gen_type.GEN_SAMPLEMODE, 1);
            v.samplemode = fluid_loop.FLUID_LOOP_DURING_RELEASE;
            v.fluid_voice_gen_set(fluid_gen_type.GEN_REVERBSEND, 300);
            v.fluid_voice_gen_set(fluid_gen_type.GEN_CHORUSSEND, 300);
            v.fluid_voice_gen_set(fluid_gen_type.GEN_MODLFOTOFILTERFC, 1200);
            v.fluid_voice_gen_set(fluid_gen_type.GEN_VIBLFOTOPITCH, 30);
            v.fluid_voice_add_mod(VoiceRig.PitchWheelMod(), fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
            v.fluid_voice_start();
            voices.Add(v);
        }
        var left = new float[fluid_voice.FLUID_MAX_BUFSIZE];
        var right = new float[fluid_voice.FLUID_MAX_BUFSIZE];
        long now = voices[0].TimeAtStart;
        // Block is only called directly, never made into a delegate, so its captured variables
        // live in a struct; foreach over a List uses a struct enumerator too. Neither adds to the
        // allocations being measured.
        void Block(int b)
        {
            Array.Clear(left, 0, 64);
            Array.Clear(right, 0, 64);
            fx.PrepareBufferEffect(out var rev, out var cho);
            foreach (var v in voices)
            {
                // Block 500 lies inside the measured run (300 to 1299), so note-off and release
                // are covered as well.
                if (b == 500) v.fluid_rvoice_noteoff(false);
                if (v.IsPlaying) v.fluid_rvoice_write(now, left, right, rev, cho);
            }
            if (b % 50 == 0) channel.pitch_bend = (short)(b * 7 % 16384);
            foreach (var v in voices) v.fluid_voice_modulate(0, 14);
            fx.ProcessEffect(rev, cho, left, right);
            now += 13333;
        }
        for (int b = 0; b < 300; b++) Block(b);
        // The 300 blocks before this absorb one-time allocations. The counter belongs to the
        // current thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 300; b < 1300; b++) Block(b);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public unsafe void Vectorised_mixing_equals_the_scalar_reference()
    {
        var rnd = new Random(42);
        for (int round = 0; round < 50; round++)
        {
            // The upper bound is exclusive, so counts run from 0 to 64: empty, full and lengths
            // that leave a remainder after the vectors.
            int count = rnd.Next(0, 65);
            var src = new float[64];
            var a = new float[64];
            for (int i = 0; i < 64; i++)
            {
                src[i] = (float)(rnd.NextDouble() * 2 - 1);
                a[i] = (float)(rnd.NextDouble() * 2 - 1);
            }
            // The copies must be taken before Mix changes a, so that all four outputs start from
            // the same content.
            var b = (float[])a.Clone();
            var c = (float[])a.Clone();
            var d = (float[])a.Clone();
            float gain = (float)rnd.NextDouble();
            fixed (float* s = src)
            fixed (float* pa = a)
            fixed (float* pb = b)
            fixed (float* pc = c)
            fixed (float* pd = d)
            {
                VoiceMix.Mix(s, pa, gain, count);
                VoiceMix.MixScalar(s, pb, gain, count);
                VoiceMix.MixStereo(s, pc, pd, gain, gain, count);
            }
            // The whole arrays are compared, so a write beyond count would show up too. With equal
            // gains, both stereo sides must match the mono result.
            Assert.Equal(b, a);
            Assert.Equal(b, c);
            Assert.Equal(b, d);
        }
    }

    [Fact]
    public void Vectorised_loop_peak_equals_the_scalar_reference()
    {
        var rnd = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            var x = new float[rnd.Next(0, 100)];
            for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() * 2 - 1) * 0.5f;
            if (round % 5 == 4 && x.Length > 0) x[rnd.Next(x.Length)] = float.NaN;
            float expected = 0f;
            // A NaN counts as magnitude 1. The other values stay within 0.5, so for 0.3, NaN, 0.4
            // the peak goes 0.3, 1, 1. An empty array gives 0.
            foreach (float v in x) expected = float.IsNaN(v) ? Math.Max(expected, 1f) : Math.Max(expected, Math.Abs(v));
            Assert.Equal(expected, fluid_voice.PeakMagnitude(x));
        }
    }
}
