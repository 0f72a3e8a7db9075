using System.Collections;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Plays the next MIDI of the list (the first after the last). Main thread.</summary>
    public virtual void SYNO_Next() => MoveInList(+1);

    /// <summary>Plays the previous MIDI of the list (the last before the first). Main thread.</summary>
    public virtual void SYNO_Previous() => MoveInList(-1);

    private void MoveInList(int direction)
    {
        try
        {
            var list = MidiList;
            if (list is null || list.Count == 0)
            {
                Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
                return;
            }
            int i = string.IsNullOrEmpty(SYNO_MidiName) ? 0 : FindInList(list, SYNO_MidiName);
            if (i < 0) return;
            int target = direction > 0 ? (i + 1 < list.Count ? i + 1 : 0) : (i == 0 ? list.Count - 1 : i - 1);
            SYNO_MidiName = list[target]?.Label;
            if (direction > 0) nextMidi = true;
            else prevMidi = true;
            SYNO_RePlay();
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>Plays the MIDI <paramref name="offset"/> places away in the list, wrapping at both ends. Main thread.</summary>
    public void SYNO_PlayNextOrPrevious(int offset)
    {
        var list = MidiList;
        if (list is null || list.Count == 0)
        {
            Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
            return;
        }
        long index = (long)midiIndexToPlay + offset;
        if (index < 0) index = list.Count - 1;
        else if (index >= list.Count) index = 0;
        SYNO_MidiIndex = (int)index;
        if (offset >= 0) nextMidi = true;
        else prevMidi = true;
        SYNO_RePlay();
    }

    /// <summary>
    /// Fades the current MIDI out over <paramref name="delayToStopMillisecond"/>, selects another by name (when not blank)
    /// or index, then plays it with a fade in of <paramref name="delayToStartMillisecond"/>. A <paramref name="volume"/>
    /// of 0 or more sets the output volume. Main thread.
    /// </summary>
    public void SYNO_SwitchMidiWithDelay(int index, string? name, float volume = -1, float delayToStopMillisecond = 200, float delayToStartMillisecond = 200)
    {
        if (volume >= 0) SYNO_Volume = volume;
        delayToStopMillisecond = Math.Max(0, delayToStopMillisecond);
        delayToStartMillisecond = Math.Max(0, delayToStartMillisecond);
        SYNO_Stop(delayToStopMillisecond, 0);
        SelectMidi(index, name);
        StartRoutine(TheadPlayWithDelay(delayToStopMillisecond, delayToStartMillisecond), RoutineSegment.RealtimeUpdate);
    }

    private IEnumerator TheadPlayWithDelay(float delayToStop, float delayToStart)
    {
        yield return new WaitForRealSeconds((delayToStop + 100) / 1000d);
        SYNO_Play(delayToStart, 0);
    }

    /// <summary>Stops, selects another MIDI by name (when not blank) or index, and plays it. Main thread.</summary>
    public void StopAndPlayMidi(int index, string? name)
    {
        SYNO_Stop(true, 0);
        SelectMidi(index, name);
        SYNO_Play(false);
    }

    /// <summary>As <see cref="StopAndPlayMidi"/>, then pauses for <paramref name="pauseMillisecond"/> ms. Main thread.</summary>
    public void PlayAndPauseMidi(int index, string? name, int pauseMillisecond)
    {
        StopAndPlayMidi(index, name);
        SYNO_Pause(pauseMillisecond);
    }

    private void SelectMidi(int index, string? name)
    {
        if (!string.IsNullOrWhiteSpace(name)) SYNO_SearchMidiToPlay(name);
        else SYNO_MidiIndex = index;
    }

    /// <summary>Selects the first MIDI of the list whose name contains <paramref name="searchPartOfName"/> (case-sensitive). Main thread.</summary>
    public bool SYNO_SearchMidiToPlay(string? searchPartOfName)
    {
        if (string.IsNullOrEmpty(searchPartOfName)) return false;
        var list = MidiList;
        if (list is null)
        {
            Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
            return false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var label = list[i]?.Label;
            if (label is not null && label.Contains(searchPartOfName, StringComparison.Ordinal))
            {
                SYNO_MidiIndex = i;
                return true;
            }
        }
        Log.Warning(string.Format(null, "No MIDI file found with '{0}' in name", searchPartOfName));
        return false;
    }
}
