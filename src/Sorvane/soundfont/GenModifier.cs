using Sorvane.Midi;

namespace Sorvane.SoundFont;

/// <summary>One per-event generator change, and the list of generators that may change while a voice sounds.</summary>
/// <remarks>
/// A change is written by the thread that owns the event and read by the voices; <see cref="RealTimeGenerator"/>
/// is built once, thread-safely, on first use and is read-only afterwards.
/// </remarks>
public class GenModifier
{
    /// <summary>How <see cref="SoundFontVal"/> combines with the SoundFont value.</summary>
    public SYNOModeGeneratorChange Mode;

    /// <summary>The value the caller gave, meant to lie in 0..1.</summary>
    public float NormalizedVal;

    /// <summary>The same value mapped onto the generator's range.</summary>
    public float SoundFontVal;

    private static readonly Lazy<List<SYNOListItem>> s_realTimeGenerator = new(BuildRealTimeGenerator);

    /// <summary>
    /// The generators offered for real-time change: first "None" (Index -1), then one item per generator
    /// whose <see cref="fluid_gen_info.RealTimeChange"/> is set, labelled with its description.
    /// </summary>
    public static List<SYNOListItem> RealTimeGenerator => s_realTimeGenerator.Value;

    private static List<SYNOListItem> BuildRealTimeGenerator()
    {
        var list = new List<SYNOListItem> { new() { Index = -1, Label = "None", Position = 0 } };
        foreach (fluid_gen_info info in fluid_gen_info.Table)
        {
            if (info.RealTimeChange)
                list.Add(new SYNOListItem { Index = (int)info.num, Label = info.Description, Position = list.Count });
        }
        return list;
    }
}
