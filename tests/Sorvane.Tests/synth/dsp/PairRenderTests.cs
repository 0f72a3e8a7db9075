/*
 * Runs the same two voices in two rigs in step: one rig calls RenderBlock, the other goes through
 * BeginBlock, a kernel and EndBlock, letting TryInterpolateFilteredPair handle both voices at once
 * where it can. EndBlock takes the number of points the kernel made, so the three steps must keep
 * that order. After each block the counts, buffers, phases, amplitudes and playing states must
 * match exactly.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>Two voices rendered side by side give exactly the blocks each gives alone.</summary>
public class PairRenderTests
{
    [Fact]
    public void A_pair_renders_each_voice_bit_for_bit_as_alone()
    {
        var rng = new Random(7);
        const int n = 4000;
        byte[] pcm = new byte[2 * n];
        rng.NextBytes(pcm);
        var points = new SamplePoints(pcm, null);
        var header = new HiSample { Name = "noise", Start = 10, End = n - 20, LoopStart = 300, LoopEnd = 2900, SampleRate = 44100, OrigPitch = 60 };

        // One voice loops with a filter that the LFO sweeps after a delay (blocks in transition fall back to single runs);
        // the other plays once at a higher pitch through a steady filter and ends inside a block.
        (fluid_voice A, fluid_voice B) Start(VoiceRig rig)
        {
            rig.Synth.InterpolationMethod = fluid_interp.Linear;
            rig.Synth.SYNO_ApplyModLfo = true;
            // The LFO delay of -5400 timecents is 2^-4.5 s, about 44 ms or 33 blocks, so blocks
            // before and after the sweep begins are covered. The attack of 0.25 s outlasts the 150
            // blocks, which keeps the amplitude ramping throughout.
            var a = rig.Start(header, key: 64, mode: fluid_loop.FLUID_LOOP_DURING_RELEASE, gens: new Dictionary<fluid_gen_type, float>
            {
                [fluid_gen_type.GEN_FILTERFC] = 6000,
                [fluid_gen_type.GEN_FILTERQ] = 120,
                [fluid_gen_type.GEN_MODLFOTOFILTERFC] = 1800,
                [fluid_gen_type.GEN_MODLFOFREQ] = 900,
                [fluid_gen_type.GEN_MODLFODELAY] = -5400,
                [fluid_gen_type.GEN_VOLENVATTACK] = -2400,
            });
            // The header carries no Data, so the voice needs its points before the first block.
            a.SoundFontPoints = points;
            var b = rig.Start(header, key: 67, mode: fluid_loop.FLUID_UNLOOPED, gens: new Dictionary<fluid_gen_type, float>
            {
                [fluid_gen_type.GEN_FILTERFC] = 4000,
                [fluid_gen_type.GEN_FILTERQ] = 60,
            });
            b.SoundFontPoints = points;
            return (a, b);
        }

        var alone = new VoiceRig();
        var paired = new VoiceRig();
        var (a1, b1) = Start(alone);
        var (a2, b2) = Start(paired);
        int pairs = 0, singles = 0;
        for (int block = 0; block < 150; block++)
        {
            // Both rigs are driven by this one clock, so time cannot make them differ.
            long now = alone.Now + block * (long)(fluid_voice.FLUID_BUFSIZE * 1e7 / alone.Synth.OutputRate);
            int ca1 = a1.IsPlaying ? a1.RenderBlock(now) : 0;
            int cb1 = b1.IsPlaying ? b1.RenderBlock(now) : 0;
            int ca2 = 0, cb2 = 0;
            bool beganA = a2.IsPlaying && a2.BeginBlock(now);
            bool beganB = b2.IsPlaying && b2.BeginBlock(now);
            if (beganA && beganB)
            {
                // When the pair is refused, the attempt has already readied both filters for this
                // block; filterReady tells the kernels so. Voices that never got to the attempt
                // use the default.
                if (fluid_dsp_float.TryInterpolateFilteredPair(a2, b2))
                {
                    pairs++;
                    // A pair stands for a full block of both voices. A block in which a voice runs
                    // out must therefore go through RunKernel, which returns the shorter count.
                    ca2 = a2.EndBlock(fluid_voice.FLUID_BUFSIZE);
                    cb2 = b2.EndBlock(fluid_voice.FLUID_BUFSIZE);
                }
                else
                {
                    singles++;
                    ca2 = a2.EndBlock(a2.RunKernel(filterReady: true));
                    cb2 = b2.EndBlock(b2.RunKernel(filterReady: true));
                }
            }
            else
            {
                if (beganA) ca2 = a2.EndBlock(a2.RunKernel());
                if (beganB) cb2 = b2.EndBlock(b2.RunKernel());
            }
            Assert.Equal((ca1, cb1), (ca2, cb2));
            Assert.Equal(a1.dsp_buf, a2.dsp_buf);
            Assert.Equal(b1.dsp_buf, b2.dsp_buf);
            Assert.Equal((a1.phase, a1.amp, a1.IsPlaying), (a2.phase, a2.amp, a2.IsPlaying));
            Assert.Equal((b1.phase, b1.amp, b1.IsPlaying), (b2.phase, b2.amp, b2.IsPlaying));
        }
        Assert.False(b1.IsPlaying, "the unlooped voice should have ended");
        // Without this the test could pass while only one of the two paths ever ran.
        Assert.True(pairs > 10 && singles > 0, $"{pairs} pairs, {singles} blocks alone");
    }
}
