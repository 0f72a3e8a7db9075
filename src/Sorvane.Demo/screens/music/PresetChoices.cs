using Sorvane.Midi;
using Sorvane.SoundFont;

namespace Sorvane.Demo.Screens.Music;

/// <summary>The presets of the current SoundFont as a pick list: the labels for a drop-down and each one's preset number.</summary>
/// <remarks>Main thread.</remarks>
internal sealed class PresetChoices
{
    private int _builtFor = -1;

    /// <summary>The labels, in the SoundFont manager's order.</summary>
    public List<string> Labels { get; } = [];

    /// <summary>The preset number of each label.</summary>
    public List<int> Numbers { get; } = [];

    /// <summary>Builds the list again when the loaded presets changed; true when it did.</summary>
    public bool Refresh()
    {
        if (_builtFor == RavoVedizeGlobal.SYNO_CountPresetLoaded) return false;
        _builtFor = RavoVedizeGlobal.SYNO_CountPresetLoaded;
        Labels.Clear();
        Numbers.Clear();
        foreach (SYNOListItem? item in RavoVedizeGlobal.SYNO_ListPreset ?? [])
        {
            if (item is null) continue;
            Labels.Add(item.Label);
            Numbers.Add(item.Index);
        }
        return true;
    }
}
