/*
 * Renders notes and measures their pitch, level, stereo balance or spectrum to check generators,
 * controllers, effect sends and modulators. Tests of zone rules edit a freshly built SoundFont
 * before handing it to a harness; the others use the default one. Comparisons run each condition
 * in a new harness, or change one controller on a sounding note, so that a single factor differs.
 * Limits are relative, in cents, decibels or ratios, and so do not depend on the absolute output
 * level.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.Tests.Synth;

/// <summary>What a musician hears from the synthesizer's zone rules and default modulators.</summary>
[Collection(SynthCollection.Name)]
public sealed class MidiSynthSoundTests
{
    private static HiGen Gen(fluid_gen_type type, float val) => new() { type = type, flags = fluid_gen_flags.GEN_SET, Val = val };

    /// <summary>
    /// Appends by building a new array, and accepts a zone whose gens is still null.
    /// </summary>
    private static void Add(HiZone zone, params HiGen[] gens) => zone.gens = [.. zone.gens ?? [], .. gens];

    /// <summary>Each case edits the sine preset's zones; the key played and the expected offset from its nominal pitch in cents.</summary>
    public static TheoryData<string, int, double> TuneCases => new()
    {
        { "instrument zone overrides instrument global, preset global adds", 60, 1250 },
        { "preset zone overrides preset global", 60, 1175 },
        { "scale tune 50 cents per key", 72, -600 },
    };

    /// <summary>
    /// In the first case the zone's 12 semitones replace the global 24, and the preset's 50 cents
    /// add: 1200 + 50 = 1250. In the second the preset zone's -25 replaces that 50: 1200 - 25 =
    /// 1175. In the third, twelve keys at 50 cents give 600 instead of 1200, so -600.
    /// </summary>
    [Theory]
    [MemberData(nameof(TuneCases))]
    public void Tuning_generators_follow_the_zone_rule(string rule, int key, double cents)
    {
        var sf = TestSoundFont.Build();
        var inst = sf.HiSf!.inst![0];
        var preset = sf.Banks![0]!.defpresets[0]!;
        var izone = inst.Zone![0];
        var pzone = preset.Zone![0];
        inst.GlobalZone = new HiZone { gens = [Gen(fluid_gen_type.GEN_COARSETUNE, 24)] };
        Add(izone, Gen(fluid_gen_type.GEN_COARSETUNE, 12));
        preset.GlobalZone = new HiZone { gens = [Gen(fluid_gen_type.GEN_FINETUNE, 50)] };
        // The first rule has no branch because the edits above already set it up.
        switch (rule)
        {
            case "preset zone overrides preset global":
                Add(pzone, Gen(fluid_gen_type.GEN_FINETUNE, -25));
                break;
            case "scale tune 50 cents per key":
                // Both globals must go along with the zone's coarse tune; otherwise the instrument
                // global's 24 semitones would take effect and hide the scale tuning.
                inst.GlobalZone = null;
                izone.gens = [.. izone.gens!.Where(g => g.type != fluid_gen_type.GEN_COARSETUNE), Gen(fluid_gen_type.GEN_SCALETUNE, 50)];
                preset.GlobalZone = null;
                break;
        }
        using var h = new SynthHarness(soundFont: sf);
        h.NoteOn(key);
        h.RenderLeft(4800);
        double f = SynthHarness.Frequency(h.RenderLeft(24000), TestSoundFont.Rate);
        double nominal = TestSoundFont.RootHz * Math.Pow(2, (key - TestSoundFont.RootKey) / 12.0);
        Assert.InRange(SynthHarness.Cents(f, nominal) - cents, -1, 1);
    }

    /// <summary>
    /// Level in dB relative to an RMS of 1, taken over 0.2 s after skipping the first 0.2 s.
    /// Silence gives negative infinity. Each call renders, so it moves the note and the clock on by
    /// 0.4 s.
    /// </summary>
    private static double SteadyDb(SynthHarness h)
    {
        h.RenderLeft(9600);
        return 20 * Math.Log10(SynthHarness.Rms(h.RenderLeft(9600)));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(32)]
    public void Velocity_follows_the_concave_curve_in_decibels(int velocity)
    {
        double loud, soft;
        using (var h = new SynthHarness()) { h.NoteOn(60, velocity: 127); loud = SteadyDb(h); }
        using (var h = new SynthHarness()) { h.NoteOn(60, velocity: velocity); soft = SteadyDb(h); }
        // Amplitude follows the square of velocity: 127 to 64 gives about -11.9 dB, and 127 to 32
        // about -23.9 dB.
        double expected = -40 * Math.Log10(127.0 / velocity);
        Assert.InRange(soft - loud, expected - 0.6, expected + 0.6);
    }

    [Fact]
    public void Channel_volume_and_expression_attenuate_like_velocity()
    {
        double full, half;
        using (var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true))
        {
            h.Control(SYNOController.VOLUME_MSB, 127);
            h.NoteOn(60);
            full = SteadyDb(h);
            h.Control(SYNOController.Expression, 64);
            // Measured without SteadyDb's skip, so the 0.2 s window starts at the first block
            // after the expression change.
            half = 20 * Math.Log10(SynthHarness.Rms(h.RenderLeft(9600)));
        }
        Assert.InRange(half - full, -40 * Math.Log10(127.0 / 64) - 0.6, -40 * Math.Log10(127.0 / 64) + 0.6);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(127, false)]
    public void Pan_controller_moves_the_note_to_one_side(int pan, bool toLeft)
    {
        using var h = new SynthHarness(s => { s.SYNO_ApplyRealTimeModulator = true; s.SYNO_EnablePanChange = true; });
        h.Control(SYNOController.Pan, pan);
        h.NoteOn(60);
        h.RenderLeft(4800);
        var block = h.Render(4096);
        // Frames are interleaved, so even indices are left and odd ones right. The far side must
        // stay below 1% of the other, which is 40 dB down.
        double left = SynthHarness.Rms(block.Where((_, i) => i % 2 == 0).ToArray());
        double right = SynthHarness.Rms(block.Where((_, i) => i % 2 == 1).ToArray());
        if (toLeft) Assert.True(right < left * 0.01, $"left {left} right {right}");
        else Assert.True(left < right * 0.01, $"left {left} right {right}");
    }

    [Theory]
    [InlineData(SYNOController.EFFECTS_DEPTH1, true)]
    [InlineData(SYNOController.EFFECTS_DEPTH3, false)]
    public void Reverb_and_chorus_add_sound_only_with_their_sends(SYNOController send, bool reverb)
    {
        // Each run has its own harness, so no effect tail or voice state carries over and two runs
        // can be compared sample by sample.
        float[] Run(int sendValue, bool effectOn)
        {
            using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
            var fx = h.Synth.SYNO_EffectSoundFont!;
            if (reverb) fx.EnableReverb = effectOn; else fx.EnableChorus = effectOn;
            h.Control(send, sendValue);
            h.NoteOn(60);
            return h.RenderLeft(9600);
        }
        var dry = Run(0, false);
        // Exact equality: with the send at 0, switching the effect on may not change a single
        // sample.
        Assert.Equal(dry, Run(0, true));
        var wet = Run(127, true);
        double difference = SynthHarness.Rms(dry.Zip(wet, (a, b) => a - b).ToArray());
        Assert.True(difference > 0.001, $"difference {difference}");
    }

    /// <summary>
    /// The velocity-to-filter modulator a zone writes to cancel the default one, in both encodings met in SoundFonts:
    /// the velocity switch of its amount source positive or negative. "none" leaves the default in force.
    /// </summary>
    [Theory]
    [InlineData("positive switch")]
    [InlineData("negative switch")]
    [InlineData("none")]
    public void A_zone_cancels_the_default_velocity_to_filter_modulator_in_either_encoding(string encoding)
    {
        var sf = TestSoundFont.Build();
        // The saw has harmonics for the filter to remove; a pure sine would keep its centroid
        // wherever the cut-off lay.
        var zone = sf.HiSf!.inst![1].Zone![0]; // the saw
        Add(zone, Gen(fluid_gen_type.GEN_FILTERFC, 9000)); // about 1.5 kHz, where the velocity's 2400 cents show
        if (encoding != "none")
        {
            // Note-on velocity, negative, linear, to the cut-off, amount 0; switched by velocity in the chosen direction.
            var amountDirection = encoding == "negative switch" ? fluid_mod_flags.FLUID_MOD_NEGATIVE : fluid_mod_flags.FLUID_MOD_POSITIVE;
            // A zone modulator with the same sources and destination as a default one takes its
            // place, so amount 0 removes the velocity's influence on the cut-off.
            zone.mods =
            [
                new HiMod
                {
                    src1 = (byte)fluid_mod_src.FLUID_MOD_VELOCITY,
                    flags1 = (byte)fluid_mod_flags.FLUID_MOD_NEGATIVE,
                    src2 = (byte)fluid_mod_src.FLUID_MOD_VELOCITY,
                    flags2 = (byte)(fluid_mod_flags.FLUID_MOD_SWITCH | amountDirection),
                    dest = (byte)fluid_gen_type.GEN_FILTERFC,
                    amount = 0,
                },
            ];
        }
        double Centroid(int velocity)
        {
            using var h = new SynthHarness(soundFont: sf);
            h.Program(5);
            h.NoteOn(60, velocity: velocity);
            h.RenderLeft(4800);
            return HarmonicCentroid(h.RenderLeft(4800), TestSoundFont.RootHz);
        }
        double soft = Centroid(64), loud = Centroid(127);
        // With the default in force the softer note must be at least 20% darker; once cancelled,
        // both centroids must agree within 2%.
        if (encoding == "none") Assert.True(soft < loud * 0.8, $"soft {soft:F0} Hz, loud {loud:F0} Hz");
        else Assert.InRange(soft / loud, 0.98, 1.02);
    }

    /// <summary>Spectral centroid of a steady tone of fundamental <paramref name="f0"/> over whole periods, from its harmonics.</summary>
    private static double HarmonicCentroid(float[] x, double f0)
    {
        double weighted = 0, total = 0;
        // Sums harmonics below half the sample rate, weighting each frequency by its magnitude.
        // Equal first and second harmonics would give 1.5 times f0. Silence returns 0 rather than
        // dividing zero by zero.
        for (int k = 1; k * f0 < TestSoundFont.Rate / 2; k++)
        {
            double m = Dsp.Measure.Magnitude(x, 0, x.Length, k * f0, TestSoundFont.Rate);
            weighted += k * f0 * m;
            total += m;
        }
        return total > 0 ? weighted / total : 0;
    }
}
