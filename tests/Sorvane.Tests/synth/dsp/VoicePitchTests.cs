using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class VoicePitchTests
{
    // The test sine has a period of 100 points at 48 kHz: 480 Hz when played at its root key.
    private const double SineHz = 480.0;

    [Theory]
    [InlineData(69, 0, 0, 100, 0.0)]      // root key: as recorded
    [InlineData(81, 0, 0, 100, 1200.0)]   // an octave up
    [InlineData(57, 0, 0, 100, -1200.0)]  // an octave down
    [InlineData(69, 2, 0, 100, 200.0)]    // coarse tune +2 semitones
    [InlineData(69, 0, 37, 100, 37.0)]    // fine tune +37 cents
    [InlineData(69, -1, -50, 100, -150.0)]
    [InlineData(81, 0, 0, 50, 150.0)]     // scale tune 50: 21 keys above key 60 are 1050 cents, the root is 900 up
    [InlineData(60, 0, 0, 0, -900.0)]     // scale tune 0: every key plays the pitch of key 60
    public void Played_pitch_follows_key_tuning_and_scale_within_a_cent(int key, int coarse, int fine, int scale, double expectedCents)
    {
        foreach (var interp in new[] { fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7, fluid_interp.None })
        {
            var rig = new VoiceRig();
            rig.Synth.InterpolationMethod = interp;
            rig.Start(TestSamples.Sine(), key, gens: new Dictionary<fluid_gen_type, float>
            {
                [fluid_gen_type.GEN_COARSETUNE] = coarse,
                [fluid_gen_type.GEN_FINETUNE] = fine,
                [fluid_gen_type.GEN_SCALETUNE] = scale,
            });
            var (l, _) = rig.Render(750);
            double f = Measure.Frequency(l, 48000, from: 4800);
            Assert.InRange(Measure.Cents(f, SineHz) - expectedCents, -1.0, 1.0);
        }
    }

    [Theory]
    [InlineData(16383, 2, 200.0)]
    [InlineData(0, 2, -200.0)]
    [InlineData(12288, 2, 100.0)]
    [InlineData(16383, 12, 1200.0)]  // a changed bend range
    public void Pitch_wheel_through_its_modulator_bends_by_the_range(int wheel, int range, double expectedCents)
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), 69, mods: [VoiceRig.PitchWheelMod()]);
        rig.Channel.pitch_bend = (short)wheel;
        rig.Channel.pitch_wheel_sensitivity = (short)range;
        rig.Voice.fluid_voice_modulate(0, (int)Sorvane.SoundFont.fluid_mod_src.FLUID_MOD_PITCHWHEEL);
        rig.Voice.fluid_voice_modulate(0, (int)Sorvane.SoundFont.fluid_mod_src.FLUID_MOD_PITCHWHEELSENS);
        var (l, _) = rig.Render(500);
        double f = Measure.Frequency(l, 48000, from: 4800);
        // 16383 is one step short of a full bend: 8191/8192 of the range.
        double exact = wheel == 16383 ? expectedCents * 8191.0 / 8192.0 : expectedCents;
        Assert.InRange(Measure.Cents(f, SineHz) - exact, -1.0, 1.0);
    }

    [Fact]
    public void Output_rate_different_from_the_sample_rate_keeps_the_pitch()
    {
        var rig = new VoiceRig();
        rig.Synth.OutputRate = 44100f;
        rig.Start(TestSamples.Sine(), 69);
        var (l, _) = rig.Render(700);
        Assert.InRange(Measure.Cents(Measure.Frequency(l, 44100, from: 4410), SineHz), -1.0, 1.0);
    }

    [Fact]
    public void A_rate_change_while_the_note_sounds_keeps_its_pitch()
    {
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), 69);
        rig.Render(100);
        rig.Synth.OutputRate = 44100f;
        rig.Voice.output_rate = 44100f;
        var (l, _) = rig.Render(700);
        Assert.InRange(Measure.Cents(Measure.Frequency(l, 44100, from: 4410), SineHz), -1.0, 1.0);
    }
}
