using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiListPlayer
{
    /// <summary>Starts a new, empty play list. Main thread.</summary>
    public void SYNO_NewList() => SYNO_PlayList = [];

    /// <summary>
    /// Appends the MIDI of the application's list named <paramref name="name"/>, heard from <paramref name="start"/> ms
    /// and handing over at <paramref name="end"/> ms (0 or less: at its end). A name that does not load is refused with a warning. Main thread.
    /// </summary>
    public void SYNO_AddMidi(string name, float start, float end)
    {
        try
        {
            var midi = new MidiLoad();
            if (string.IsNullOrEmpty(name) || !midi.SYNO_Load(name))
            {
                Log.Warning("SYNO_AddMidi - midi name not correct " + name);
                return;
            }
            SYNO_PlayList ??= [];
            var item = new SYNO_MidiPlayItem
            {
                MidiName = name,
                Selected = true,
                Index = SYNO_PlayList.Count,
                StartFrom = start,
            };
            TakeFigures(item, midi);
            item.EndFrom = end > 0 ? end : midi.SYNO_DurationMS;
            SYNO_PlayList.Add(item);
        }
        catch (Exception ex)
        {
            Log.Warning("SYNO_AddMidi: " + ex.Message);
        }
    }

    /// <summary>Replaces the MIDI of the item at <paramref name="indexList"/>, played whole. Main thread.</summary>
    public void SYNO_ChangeMidi(string name, int indexList)
    {
        try
        {
            var list = SYNO_PlayList;
            if (list is null || indexList < 0 || indexList >= list.Count)
            {
                Log.Warning(string.Format(Inv, "SYNO_ChangeMidi - index not correct {0}", indexList));
                return;
            }
            var midi = new MidiLoad();
            if (string.IsNullOrEmpty(name) || !midi.SYNO_Load(name))
            {
                Log.Warning("SYNO_ChangeMidi - midi name not correct " + name);
                return;
            }
            var item = list[indexList];
            item.MidiName = name;
            item.Selected = true;
            TakeFigures(item, midi);
            item.StartFrom = 0;
            item.EndFrom = midi.SYNO_DurationMS;
        }
        catch (Exception ex)
        {
            Log.Warning("SYNO_ChangeMidi: " + ex.Message);
        }
    }

    /// <summary>Removes the first item named <paramref name="name"/>, if any, and renumbers. Main thread.</summary>
    public void SYNO_RemoveMidi(string name)
    {
        var list = SYNO_PlayList;
        if (list is null) return;
        int at = list.FindIndex(item => item.MidiName == name);
        if (at < 0) return;
        list.RemoveAt(at);
        SYNO_ReIndexMidi();
    }

    /// <summary>Removes the item at <paramref name="index"/>, when valid, and renumbers. Main thread.</summary>
    public void SYNO_RemoveMidiAt(int index)
    {
        var list = SYNO_PlayList;
        if (list is null || index < 0 || index >= list.Count) return;
        list.RemoveAt(index);
        SYNO_ReIndexMidi();
    }

    /// <summary>The item at <paramref name="index"/>, or null. Main thread.</summary>
    public SYNO_MidiPlayItem? SYNO_GetAt(int index)
    {
        var list = SYNO_PlayList;
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Sets each item's <see cref="SYNO_MidiPlayItem.Index"/> to its position. Main thread.</summary>
    public void SYNO_ReIndexMidi()
    {
        var list = SYNO_PlayList;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Index = i;
    }

    private static void TakeFigures(SYNO_MidiPlayItem item, MidiLoad midi)
    {
        item.LastTick = midi.SYNO_TickLast;
        item.RealDurationMs = midi.SYNO_DurationMS;
        item.TickLengthMs = midi.SYNO_Pulse;
    }
}
