/*
 * Follows a modulator from being attached to a voice to its effect on a generator. The first three
 * tests build a bare voice and initialise it on a channel without starting it, so that the
 * modulator count and a curve's value can be read directly. The last one starts a voice through
 * the rig, then changes a controller and a per-event generator change and has the voice recompute.
 */
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

public class VoiceModulatorTests
{
    private static HiMod Mod(byte src1, byte flags1, fluid_gen_type dest, float amount) =>
        new() { src1 = src1, flags1 = flags1, dest = (byte)dest, amount = amount };

    [Fact]
    public void Identical_modulators_are_overwritten_or_added_by_mode_and_appended_by_default()
    {
        // The voice is built by hand so that its modulator count starts at zero and the counts
        // below come from these calls alone.
        var rig = new VoiceRig();
        var v = new fluid_voice(rig.Synth) { sample = TestSamples.Sine() };
        v.fluid_voice_init(rig.Channel, 60, 100);
        var vel = VoiceRig.VelocityToAttenuationMod();
        v.fluid_voice_add_mod(vel, fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        // Counts as identical because source, flags and destination match; the amount differs and
        // is what gets replaced.
        v.fluid_voice_add_mod(Mod(vel.src1, vel.flags1, fluid_gen_type.GEN_ATTENUATION, 500), fluid_voice_addorover_mod.FLUID_VOICE_OVERWRITE);
        Assert.Equal((1, 500f), (v.mod_count, v.mods[0].amount));
        v.fluid_voice_add_mod(Mod(vel.src1, vel.flags1, fluid_gen_type.GEN_ATTENUATION, 100), fluid_voice_addorover_mod.FLUID_VOICE_ADD);
        Assert.Equal((1, 600f), (v.mod_count, v.mods[0].amount));
        // The default mode appends even though an identical modulator is attached, so the count
        // goes from 1 to 2.
        v.fluid_voice_add_mod(vel, fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        Assert.Equal(2, v.mod_count);
        // The voice keeps copies: the SoundFont's modulator is never changed.
        Assert.Equal(960f, vel.amount);
        // Only the first N attached ones are looked at for an identical one.
        v.fluid_voice_add_mod_local(Mod(vel.src1, vel.flags1, fluid_gen_type.GEN_ATTENUATION, 1), fluid_voice_addorover_mod.FLUID_VOICE_ADD, 0);
        // With a limit of 0 the identical entries are not found, so even the add mode appends a
        // third.
        Assert.Equal(3, v.mod_count);
    }

    [Theory]
    [InlineData(0, true)]      // bank select
    [InlineData(6, true)]      // data entry
    [InlineData(100, true)]    // RPN
    [InlineData(121, true)]    // channel mode
    [InlineData(5, false)]     // an undefined general source
    [InlineData(15, false)]
    public void Modulators_with_sources_that_cannot_drive_them_are_ignored(byte source, bool isCc)
    {
        var rig = new VoiceRig();
        var v = new fluid_voice(rig.Synth) { sample = TestSamples.Sine() };
        v.fluid_voice_init(rig.Channel, 60, 100);
        byte flags = isCc ? (byte)fluid_mod_flags.FLUID_MOD_CC : (byte)0;
        v.fluid_voice_add_mod(Mod(source, flags, fluid_gen_type.GEN_PAN, 100), fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        Assert.Equal(0, v.mod_count);
        // Here the source is usable, as controller 10 drives pan in the last test, so it is
        // destination 63 that gets the modulator refused.
        v.fluid_voice_add_mod(Mod(10, (byte)fluid_mod_flags.FLUID_MOD_CC, (fluid_gen_type)63, 100), fluid_voice_addorover_mod.FLUID_VOICE_DEFAULT);
        Assert.Equal(0, v.mod_count);
    }

    /// <summary>
    /// The low flag bits choose the curve: 1 negative, 2 bipolar, 4 concave, 8 convex, and 4 with 8
    /// a switch. The switch turns over between 63 and 64, and 14 is the switch with the bipolar
    /// bit.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.0f)]          // linear unipolar positive
    [InlineData(1, 0f, 1.0f)]          // negative
    [InlineData(2, 0f, -1.0f)]         // bipolar
    [InlineData(2, 127f, 1.0f)]
    [InlineData(12, 63f, 0.0f)]        // switch
    [InlineData(12, 64f, 1.0f)]
    [InlineData(14, 10f, -1.0f)]       // bipolar switch
    [InlineData(4, 127f, 1.0f)]        // concave ends
    [InlineData(8, 0f, 0.0f)]          // convex ends
    public void Source_curves_map_controller_values(int curveFlags, float value, float expected)
    {
        var rig = new VoiceRig();
        rig.Channel.cc[20] = (byte)value;
        var v = new fluid_voice(rig.Synth) { sample = TestSamples.Sine() };
        v.fluid_voice_init(rig.Channel, 60, 100);
        var m = Mod(20, (byte)((byte)fluid_mod_flags.FLUID_MOD_CC | curveFlags), fluid_gen_type.GEN_PAN, 100);
        // The amount of 100 scales the curve, so an expected -1 means a value of -100.
        Assert.InRange(v.fluid_mod_get_value(m), expected * 100 - 1e-3f, expected * 100 + 1e-3f);
    }

    [Fact]
    public void Reset_of_all_modulators_follows_the_controllers_and_a_per_event_change_overrides_a_value()
    {
        var rig = new VoiceRig();
        var pan = Mod(10, (byte)(fluid_mod_flags.FLUID_MOD_CC | fluid_mod_flags.FLUID_MOD_BIPOLAR), fluid_gen_type.GEN_PAN, 500);
        rig.Start(TestSamples.Sine(), mods: [pan]);
        // The bipolar curve gives 2 x 64 / 127 - 1 = 0.00787, and times 500 that is 3.94.
        Assert.InRange(rig.Voice.pan, 3.8f, 4.0f); // controller 64 of 127 is just right of centre
        rig.Channel.cc[10] = 0;
        // Recomputes from the channel's present values: controller 0 maps to -1, and times 500
        // gives -500.
        rig.Voice.fluid_voice_modulate_all();
        Assert.Equal(-500f, rig.Voice.pan);

        // The array is indexed by generator number, so it must reach past the highest generator
        // that is looked up.
        var ev = new Sorvane.Midi.SYNOEvent { GensModifier = new GenModifier?[64] };
        ev.GensModifier[(int)fluid_gen_type.GEN_ATTENUATION] = new GenModifier { Mode = Sorvane.Midi.SYNOModeGeneratorChange.Override, SoundFontVal = 300 };
        rig.Voice.SynoEvent = ev;
        // A new event or generator value takes effect on the voice's attenuation through this
        // call, so it follows both changes in this test.
        rig.Voice.fluid_voice_update_param((int)fluid_gen_type.GEN_ATTENUATION);
        Assert.Equal(300f, rig.Voice.attenuation);
        ev.GensModifier[(int)fluid_gen_type.GEN_ATTENUATION]!.Mode = Sorvane.Midi.SYNOModeGeneratorChange.Reinforce;
        // Reinforce adds the event's value to the generator's own, 100 + 300 = 400, where Override
        // gave 300 by itself.
        rig.Voice.fluid_voice_gen_set(fluid_gen_type.GEN_ATTENUATION, 100);
        rig.Voice.fluid_voice_update_param((int)fluid_gen_type.GEN_ATTENUATION);
        Assert.Equal(400f, rig.Voice.attenuation);
    }
}
