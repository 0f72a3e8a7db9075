/*
 * Checks the generator table for its order, ranges and defaults, and then the list of real-time
 * generators derived from its flags. The order matters because other code, these tests included,
 * finds an entry by using the generator number as index.
 */
using Sorvane.SoundFont;

namespace Sorvane.Tests.SoundFont;

public class GenInfoTests
{
    [Fact]
    public void Table_has_one_entry_per_generator_number_in_order()
    {
        Assert.Equal(64, fluid_gen_info.Table.Count);
        for (int i = 0; i < fluid_gen_info.Count; i++)
        {
            fluid_gen_info info = fluid_gen_info.Table[i];
            Assert.Equal(i, (int)info.num);
            Assert.True(info.min <= info.max, $"range of {info.num}");
            // Defaults lie in range, except the "not set" marker -1 of the key/velocity/root-key overrides.
            if (info.def != -1f)
                Assert.InRange(info.def, info.min, info.max);
        }
        // Numbers just outside 0 to 63 give null and do not throw.
        Assert.Null(fluid_gen_info.Get(64));
        Assert.Null(fluid_gen_info.Get(-1));
    }

    [Theory]
    [InlineData(fluid_gen_type.GEN_FILTERFC, 1500f, 13500f, 13500f)]
    [InlineData(fluid_gen_type.GEN_VOLENVATTACK, -12000f, 8000f, -12000f)]
    [InlineData(fluid_gen_type.GEN_VOLENVSUSTAIN, 0f, 1440f, 0f)]
    [InlineData(fluid_gen_type.GEN_PAN, -500f, 500f, 0f)]
    [InlineData(fluid_gen_type.GEN_SCALETUNE, 0f, 1200f, 100f)]
    [InlineData(fluid_gen_type.GEN_OVERRIDEROOTKEY, 0f, 127f, -1f)]
    public void Ranges_and_defaults_follow_the_sf2_standard(fluid_gen_type gen, float min, float max, float def)
    {
        // The cast works as a lookup only while each entry stands at its own number, as the test
        // above requires.
        fluid_gen_info info = fluid_gen_info.Table[(int)gen];
        Assert.Equal((min, max, def), (info.min, info.max, info.def));
    }

    [Fact]
    public void Real_time_list_starts_with_none_then_lists_flagged_generators()
    {
        var list = GenModifier.RealTimeGenerator;
        // Two reads must return the same instance, so the list is not rebuilt on each access.
        Assert.Same(list, GenModifier.RealTimeGenerator);
        Assert.Equal((-1, "None"), (list[0].Index, list[0].Label));
        var flagged = fluid_gen_info.Table.Where(g => g.RealTimeChange).Select(g => (int)g.num).ToList();
        // The "None" entry with index -1 is skipped; the rest must match the flagged generators in
        // table order, with none missing or added.
        Assert.Equal(flagged, list.Skip(1).Select(i => i.Index));
        Assert.Contains(list, i => i.Index == (int)fluid_gen_type.GEN_FILTERFC);
        Assert.DoesNotContain(list, i => i.Index == (int)fluid_gen_type.GEN_SAMPLEID);
    }
}
