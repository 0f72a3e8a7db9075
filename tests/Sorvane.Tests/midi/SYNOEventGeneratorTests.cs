/*
 * Covers two parts of SYNOEvent that serve the synthesizer: the per-event changes to SoundFont
 * generators, and the voices that tell whether a note still sounds. A change arrives as a
 * normalized value, is kept in a slot of GensModifier together with its SoundFont value, and is
 * read back normalized. The tests pin the special answers too: -1 for a generator that has not
 * been changed, 0 for one that cannot be.
 */
using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.Tests.Midi;

public class SYNOEventGeneratorTests
{
    [Fact]
    public void A_change_is_stored_clamped_onto_the_generator_range()
    {
        var e = new SYNOEvent();
        // Nothing has been changed yet, so the answer is -1, which no normalized value can be
        // mistaken for.
        Assert.Equal(-1f, e.GetSynthParameterCurrentValue(fluid_gen_type.GEN_FILTERFC));

        Assert.True(e.ModifySynthParameter(fluid_gen_type.GEN_FILTERFC, 1.5f, SYNOModeGeneratorChange.Override));
        var slot = e.GensModifier![(int)fluid_gen_type.GEN_FILTERFC]!;
        // The array is indexed by generator id, with one slot for each of 64 ids.
        Assert.Equal(64, e.GensModifier.Length);
        // The slot keeps the 1.5 as given; the clamp acts on the SoundFont value, which stops at
        // 13500, the top of the range. The current value therefore reads back as 1, not 1.5.
        Assert.Equal(1.5f, slot.NormalizedVal);
        Assert.Equal(13500f, slot.SoundFontVal);
        Assert.Equal(SYNOModeGeneratorChange.Override, slot.Mode);
        Assert.Equal(1f, e.GetSynthParameterCurrentValue(fluid_gen_type.GEN_FILTERFC));

        Assert.True(e.ModifySynthParameter(fluid_gen_type.GEN_REVERBSEND, 0.25f, SYNOModeGeneratorChange.Reinforce));
        // 0.25 of a range from 0 to 1000 gives 250, and reading it back gives 0.25 again.
        Assert.Equal(250f, e.GensModifier[(int)fluid_gen_type.GEN_REVERBSEND]!.SoundFontVal);
        Assert.Equal(0.25f, e.GetSynthParameterCurrentValue(fluid_gen_type.GEN_REVERBSEND), 5);

        e.ClearSynthParameter();
        // Clearing drops the whole array, so both changes go and the answer is -1 once more.
        Assert.Null(e.GensModifier);
        Assert.Equal(-1f, e.GetSynthParameterCurrentValue(fluid_gen_type.GEN_FILTERFC));
    }

    [Fact]
    public void A_generator_not_changeable_in_real_time_is_refused_with_a_warning()
    {
        using var log = new LogCapture();
        var e = new SYNOEvent();
        Assert.False(e.ModifySynthParameter(fluid_gen_type.GEN_STARTADDROFS, 0.5f, SYNOModeGeneratorChange.Override));
        Assert.False(e.ModifySynthParameter((fluid_gen_type)200, 0.5f, SYNOModeGeneratorChange.Override));
        // The refusal leaves no trace on the event: not even the array is created.
        Assert.Null(e.GensModifier);
        Assert.True(log.Has("ConvertIdToIndex - fluid_gen_type GEN_STARTADDROFS 0 - cannot be modified or outside range"));
        // An id with no enum name prints as its number, hence 200 twice.
        Assert.True(log.Has("ConvertIdToIndex - fluid_gen_type 200 200 - cannot be modified or outside range"));
        Assert.Equal(0f, e.GetSynthParameterCurrentValue(fluid_gen_type.GEN_STARTADDROFS));
        Assert.Equal(0f, e.GetSynthParameterDefaultValue(fluid_gen_type.GEN_STARTADDROFS));
        Assert.Equal("not found", SYNOEvent.GetSynthParameterLabel(fluid_gen_type.GEN_STARTADDROFS));
    }

    [Fact]
    public void Defaults_and_labels_come_from_the_generator_table()
    {
        Assert.Equal(1f, new SYNOEvent().GetSynthParameterDefaultValue(fluid_gen_type.GEN_FILTERFC));
        // 0.5 means that the default lies halfway through the generator's range, while the
        // filter's default above lies at its top.
        Assert.Equal(0.5f, new SYNOEvent().GetSynthParameterDefaultValue(fluid_gen_type.GEN_MODLFOTOPITCH));
        Assert.Equal("Filter cut-off frequency", SYNOEvent.GetSynthParameterLabel(fluid_gen_type.GEN_FILTERFC));
        var list = SYNOEvent.GetSynthParameterListGenerator();
        Assert.Equal("None", list[0].Label);
        // Index holds the generator's id, so a choice from the list can be cast back to
        // fluid_gen_type.
        Assert.Contains(list, i => i.Index == (int)fluid_gen_type.GEN_FILTERFC);
    }
}

public class SYNOEventVoicesTests
{
    [Fact]
    public void An_event_is_over_once_every_voice_has_ended()
    {
        var e = new SYNOEvent();
        Assert.True(e.IsOver);
        e.Voices = [];
        Assert.True(e.IsOver);
        var synth = new Sorvane.Tests.Synth.Dsp.TestSynth();
        var on = new Sorvane.Synth.Dsp.fluid_voice(synth) { status = Sorvane.Synth.Dsp.fluid_voice_status.FLUID_VOICE_ON };
        var off = new Sorvane.Synth.Dsp.fluid_voice(synth) { status = Sorvane.Synth.Dsp.fluid_voice_status.FLUID_VOICE_OFF };
        // The ended voice comes first, so a check that stopped at the first voice would wrongly
        // report the event as over.
        e.Voices = [off, on];
        Assert.False(e.IsOver);
        on.status = Sorvane.Synth.Dsp.fluid_voice_status.FLUID_VOICE_OFF;
        Assert.True(e.IsOver);
        e.StopEvent(); // a synthesizer that cannot play events directly: nothing happens
    }
}
