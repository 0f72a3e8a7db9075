/*
 * Measures how loud a voice comes out under attenuation, velocity, a volume controller and pan.
 * The tests render a sine and compare RMS levels as ratios, mostly against a second voice that
 * differs in the setting under test, so the sine's own level and the global volume cancel out.
 * Expected values come from the decibel or sine-law formula.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class VoiceLevelTests
{
    /// <summary>
    /// Renders 200 blocks of 64 samples and measures the left side past the first 100, leaving out
    /// the start of the note. A call moves the voice on, so a second call on the same rig measures
    /// later sound.
    /// </summary>
    private static double SustainRms(VoiceRig rig)
    {
        var (l, _) = rig.Render(200);
        return Measure.Rms(l, 100 * 64, 100 * 64);
    }

    [Theory]
    [InlineData(60f, -6.0)]
    [InlineData(200f, -20.0)]
    [InlineData(960f, -96.0 + 16)] // 96 dB down is under the cut-off; see below
    public void Attenuation_lowers_the_level_by_its_decibels(float centibels, double expectedDb)
    {
        // Returns before any ratio is taken, because an ended voice has no level to compare: 96 dB
        // down lies 16 dB below the cut-off at 80 dB.
        if (centibels >= 960f)
        {
            // A voice that can never be louder than the cut-off is ended rather than rendered.
            var silent = new VoiceRig();
            silent.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_ATTENUATION] = centibels });
            silent.Render(4);
            Assert.Equal(fluid_voice_status.FLUID_VOICE_OFF, silent.Voice.status);
            return;
        }
        var reference = new VoiceRig();
        reference.Start(TestSamples.Sine());
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_ATTENUATION] = centibels });
        Assert.InRange(Measure.Db(SustainRms(rig) / SustainRms(reference)), expectedDb - 0.1, expectedDb + 0.1);
    }

    [Theory]
    [InlineData(127)]
    [InlineData(100)]
    [InlineData(64)]
    [InlineData(32)]
    public void Velocity_through_the_concave_curve_attenuates_by_forty_log_of_its_fraction(int velocity)
    {
        // The reference carries the same modulator at velocity 127, where the formula gives 0 dB.
        // Velocity 64 then expects -40 x log10(127 / 64), about -11.9 dB, and velocity 32 about
        // -23.9 dB.
        var reference = new VoiceRig();
        reference.Start(TestSamples.Sine(), vel: 127, mods: [VoiceRig.VelocityToAttenuationMod()]);
        var rig = new VoiceRig();
        rig.Start(TestSamples.Sine(), vel: velocity, mods: [VoiceRig.VelocityToAttenuationMod()]);
        double expected = -40.0 * Math.Log10(127.0 / velocity);
        Assert.InRange(Measure.Db(SustainRms(rig) / SustainRms(reference)), expected - 0.15, expected + 0.15);
    }

    [Fact]
    public void A_volume_controller_change_reaches_a_sounding_voice_through_its_modulator()
    {
        // Negative and concave: controller value 127 adds no attenuation, and lower values add
        // more.
        var volume = new Sorvane.SoundFont.HiMod
        {
            src1 = 7,
            flags1 = (byte)(Sorvane.SoundFont.fluid_mod_flags.FLUID_MOD_CC | Sorvane.SoundFont.fluid_mod_flags.FLUID_MOD_NEGATIVE | Sorvane.SoundFont.fluid_mod_flags.FLUID_MOD_CONCAVE),
            dest = (byte)fluid_gen_type.GEN_ATTENUATION,
            amount = 960f,
        };
        var rig = new VoiceRig();
        rig.Channel.cc[7] = 127;
        rig.Start(TestSamples.Sine(), mods: [volume]);
        double loud = SustainRms(rig);
        rig.Channel.cc[7] = 64;
        // Writing the controller array does not notify the voice; this call names the source that
        // changed. The 1 marks it as a controller number, where the pitch wheel tests pass 0 for a
        // general source.
        rig.Voice.fluid_voice_modulate(1, 7);
        double soft = SustainRms(rig);
        Assert.InRange(Measure.Db(soft / loud), -40.0 * Math.Log10(127.0 / 64) - 0.2, -40.0 * Math.Log10(127.0 / 64) + 0.2);
    }

    [Theory]
    [InlineData(-500f)]
    [InlineData(-250f)]
    [InlineData(0f)]
    [InlineData(250f)]
    [InlineData(500f)]
    public void Pan_follows_the_sine_law_when_pan_changes_are_on(float pan)
    {
        var rig = new VoiceRig();
        rig.Channel.Volume = 0.8f;
        rig.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_PAN] = pan });
        var (l, r) = rig.Render(200);
        var mono = new VoiceRig();
        mono.Synth.SYNO_EnablePanChange = false;
        mono.Channel.Volume = 0.8f;
        mono.Start(TestSamples.Sine(), gens: new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_PAN] = pan });
        var (ml, mr) = mono.Render(200);
        // The voice without pan changes plays at the channel volume of 0.8, so dividing by 0.8
        // gives the level at volume 1.
        double unit = Measure.Rms(ml, 6400, 6400) / 0.8;

        // Maps pan -500 to 500 onto 0 to 90 degrees. Pan 0 gives 45 degrees and 0.566 on both
        // sides; pan 250 gives 67.5 degrees, 0.306 left and 0.739 right.
        double angle = (pan + 500) / 1000.0 * Math.PI / 2;
        Assert.InRange(Measure.Rms(l, 6400, 6400) / unit, 0.8 * Math.Cos(angle) - 0.003, 0.8 * Math.Cos(angle) + 0.003);
        Assert.InRange(Measure.Rms(r, 6400, 6400) / unit, 0.8 * Math.Sin(angle) - 0.003, 0.8 * Math.Sin(angle) + 0.003);
        // Without pan changes both sides carry the channel volume whatever the pan.
        Assert.Equal(ml, mr);
        Assert.InRange(Measure.Rms(ml, 6400, 6400) / unit, 0.8 - 1e-6, 0.8 + 1e-6);
    }
}
