using System.Globalization;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Midi;

public partial class SYNOEvent
{
    /// <summary>Per-generator changes for this event: absent until the first change, then one slot per <see cref="fluid_gen_type"/> number.</summary>
    /// <remarks>Written by the thread that owns the event; the synthesizer's voices read it when they (re)compute a generator.</remarks>
    public GenModifier?[]? GensModifier;

    /// <summary>The generator number when it may change in real time, else -1 with a warning.</summary>
    private static int ConvertIdToIndex(fluid_gen_type genType)
    {
        var info = fluid_gen_info.Get((int)genType);
        if (info is not null && info.RealTimeChange) return (int)genType;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "ConvertIdToIndex - fluid_gen_type {0} {1} - cannot be modified or outside range", genType, (int)genType));
        return -1;
    }

    private static float Normalize(float value, fluid_gen_info info)
    {
        if (info.min == info.max) return 0f;
        float v = (value - info.min) / (info.max - info.min);
        return v < 0f ? 0f : v > 1f ? 1f : v;
    }

    /// <summary>
    /// Records a change of generator <paramref name="genType"/> for this event (<paramref name="value"/> in 0..1 of the
    /// generator's range) and asks the voices the event started to recompute it.
    /// </summary>
    /// <returns>False with a warning for a generator that may not change in real time.</returns>
    public bool ModifySynthParameter(fluid_gen_type genType, float value, SYNOModeGeneratorChange mode)
    {
        try
        {
            int index = ConvertIdToIndex(genType);
            if (index < 0) return false;
            _ = GenModifier.RealTimeGenerator;
            var info = fluid_gen_info.Table[index];
            var slots = GensModifier ??= new GenModifier?[fluid_gen_info.Count];
            var slot = slots[index] ??= new GenModifier();
            float v = value < 0f ? 0f : value > 1f ? 1f : value;
            slot.Mode = mode;
            slot.NormalizedVal = value;
            slot.SoundFontVal = info.min + v * (info.max - info.min);
            PushGeneratorToVoices(index);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("ModifySynthParameter - " + ex.Message);
            return false;
        }
    }

    /// <summary>The generator's default value, normalised to 0..1; 0 for a generator that may not change in real time.</summary>
    public float GetSynthParameterDefaultValue(fluid_gen_type genType)
    {
        try
        {
            int index = ConvertIdToIndex(genType);
            if (index < 0) return 0f;
            var info = fluid_gen_info.Table[index];
            return Normalize(info.def, info);
        }
        catch (Exception ex)
        {
            Log.Warning("GetSynthParameterDefaultValue - " + ex.Message);
            return 0f;
        }
    }

    /// <summary>The value this event asks for, normalised to 0..1; -1 when it holds no change of the generator.</summary>
    public float GetSynthParameterCurrentValue(fluid_gen_type genType)
    {
        int index = ConvertIdToIndex(genType);
        if (index < 0) return 0f;
        var slot = GensModifier?[index];
        if (slot is null) return -1f;
        return Normalize(slot.SoundFontVal, fluid_gen_info.Table[index]);
    }

    /// <summary>The display label of a generator that may change in real time, else "not found".</summary>
    public static string GetSynthParameterLabel(fluid_gen_type genType)
    {
        try
        {
            int index = ConvertIdToIndex(genType);
            if (index < 0) return "not found";
            foreach (var item in GenModifier.RealTimeGenerator)
                if (item.Index == index) return item.Label;
            return "not found";
        }
        catch (Exception ex)
        {
            Log.Warning("GetSynthParameterLabel - " + ex.Message);
            return "not found";
        }
    }

    /// <summary>The generators offered for real-time change ("None" first).</summary>
    public static List<SYNOListItem> GetSynthParameterListGenerator() => GenModifier.RealTimeGenerator;

    /// <summary>Drops every generator change of this event.</summary>
    public void ClearSynthParameter() => GensModifier = null;
}
