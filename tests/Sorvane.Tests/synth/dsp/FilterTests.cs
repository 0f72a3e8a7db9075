using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class FilterTests
{
    // The test saw has a 480-point period at 48 kHz: 100 Hz with every harmonic.
    private static float[] RenderSaw(float cutoffCents, float qCentibels, bool filterOn = true, bool dsp64 = false, float offsetHz = 0f)
    {
        var rig = new VoiceRig();
        rig.Synth.dsp_64 = dsp64;
        rig.Synth.SYNO_EffectSoundFont = new SYNOEffectSoundFont { EnableFilter = filterOn, FilterFreqOffset = offsetHz };
        rig.Start(TestSamples.Saw(), key: 60, gens: new Dictionary<fluid_gen_type, float>
        {
            [fluid_gen_type.GEN_FILTERFC] = cutoffCents,
            [fluid_gen_type.GEN_FILTERQ] = qCentibels,
        });
        return rig.Render(300).Left;
    }

    private static double Cents(double hz) => 1200 * Math.Log2(hz / 8.176);

    private static double Harmonic(float[] x, double hz) => Measure.Magnitude(x, 9600, 9600, hz, 48000);

    [Fact]
    public void The_cut_off_keeps_the_harmonics_below_and_removes_those_above()
    {
        var open = RenderSaw(13500, 0, filterOn: false);
        var lowPass = RenderSaw((float)Cents(1000), 0);
        // Q 0 is the flat (Butterworth) response with the model's gain of 1/sqrt(0.707), +1.5 dB.
        Assert.InRange(Measure.Db(Harmonic(lowPass, 200) / Harmonic(open, 200)), 1.0, 2.0);
        Assert.InRange(Measure.Db(Harmonic(lowPass, 1000) / Harmonic(open, 1000)), -2.5, -0.5); // the corner, 3 dB down
        Assert.True(Measure.Db(Harmonic(lowPass, 4000) / Harmonic(open, 4000)) < -22.0); // 12 dB per octave
        Assert.True(Measure.Db(Harmonic(lowPass, 8000) / Harmonic(open, 8000)) < -34.0);
    }

    [Fact]
    public void Resonance_raises_the_harmonics_at_the_cut_off()
    {
        var flat = RenderSaw((float)Cents(1000), 0);
        var resonant = RenderSaw((float)Cents(1000), 200); // 20 dB
        double gain = Measure.Db(Harmonic(resonant, 1000) / Harmonic(flat, 1000));
        // A 20 dB peak less the half-peak gain reduction of the model: about +10 dB against the flat response.
        Assert.InRange(gain, 6.0, 14.0);
        Assert.True(Measure.Db(Harmonic(resonant, 200) / Harmonic(flat, 200)) < -7.0);
    }

    [Fact]
    public void The_frequency_offset_moves_the_cut_off_in_hertz()
    {
        var open = RenderSaw(13500, 0, filterOn: false);
        var moved = RenderSaw((float)Cents(1000), 0, offsetHz: 3000);
        Assert.InRange(Measure.Db(Harmonic(moved, 4000) / Harmonic(open, 4000)), -2.5, -0.5);
    }

    // A filter swept in cut-off and resonance, block by block, over a saw with a jump in level: the ramps, the
    // history rescaling of large gain changes and the denormal guard all run. The digests are of the samples the
    // single- and double-precision filters gave before they shared their code; any change to their arithmetic
    // moves them.
    [Theory]
    [InlineData(false, "A49BB3FFF5C7DBA4")]
    [InlineData(true, "ABE63801839D542C")]
    public void The_filter_gives_the_same_samples_bit_for_bit(bool dsp64, string digest)
    {
        fluid_iir_filter filter = dsp64 ? new fluid_iir_filter_64(64) : new fluid_iir_filter_32(64);
        filter.fluid_iir_filter_init(fluid_iir_filter_type.FLUID_IIR_LOWPASS, fluid_iir_filter_flags.None);
        filter.fluid_iir_filter_set_fres(8000f);
        var block = new float[64];
        var all = new List<byte>();
        for (int b = 0; b < 200; b++)
        {
            if (b % 7 == 0) filter.fluid_iir_filter_set_q(b % 3 * 60f, 0f);
            filter.fluid_iir_filter_calc(48000f, (float)(2400 * Math.Sin(b * 0.37)), b % 11 == 0 ? 300f : 0f);
            for (int i = 0; i < block.Length; i++) block[i] = (((b * 64 + i) % 97) / 48.5f - 1f) * (b < 120 ? 1f : 1e-6f);
            filter.fluid_iir_filter_apply(block, block.Length);
            foreach (float x in block) all.AddRange(BitConverter.GetBytes(x));
        }
        Assert.Equal(digest, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(all.ToArray()))[..16]);
    }

    [Fact]
    public void Double_precision_filter_and_interpolation_agree_with_single_precision()
    {
        var single = RenderSaw((float)Cents(2000), 100);
        var dbl = RenderSaw((float)Cents(2000), 100, dsp64: true);
        for (int i = 0; i < single.Length; i++) Assert.InRange(single[i] - dbl[i], -2e-4f, 2e-4f);
    }

    [Theory]
    [InlineData(fluid_interp.None)]
    [InlineData(fluid_interp.Linear)]
    [InlineData(fluid_interp.Cubic)]
    [InlineData(fluid_interp.Order7)]
    public void Filtering_while_interpolating_gives_the_samples_of_the_two_pass_path(fluid_interp method)
    {
        // Seeded random cut-off sweeps and pitches: the one-pass path must match the reference bit for bit.
        float[] RenderWith(bool fused)
        {
            var r = new Random(99);
            var rig = new VoiceRig();
            rig.Synth.InterpolationMethod = method;
            rig.Synth.SYNO_ApplyModLfo = true;
            rig.Start(TestSamples.Saw(period: 331, periods: 7), key: 67, gens: new Dictionary<fluid_gen_type, float>
            {
                [fluid_gen_type.GEN_FILTERFC] = 7000,
                [fluid_gen_type.GEN_FILTERQ] = 150,
                [fluid_gen_type.GEN_MODLFOTOFILTERFC] = 2400,
                [fluid_gen_type.GEN_MODLFOFREQ] = 1200,
                [fluid_gen_type.GEN_VOLENVATTACK] = -3000,
            });
            rig.Voice.FusedFilter = fused;
            var all = new List<float>();
            for (int b = 0; b < 200; b++)
            {
                if (b % 40 == 0) rig.Voice.fluid_voice_gen_set(fluid_gen_type.GEN_FINETUNE, r.Next(-50, 50));
                rig.Voice.fluid_voice_update_param((int)fluid_gen_type.GEN_FINETUNE);
                all.AddRange(rig.Render(1).Left);
            }
            return [.. all];
        }
        Assert.Equal(RenderWith(false), RenderWith(true));
    }
}
