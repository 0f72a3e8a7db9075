using System.Globalization;
using System.Text;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>Builds chords as note-on events, from a scale (stacked thirds on a degree) or from the chord library.</summary>
/// <remarks>Owned and used by one thread (the main thread of a player or a writer).</remarks>
public class SYNOChordBuilder
{
    /// <summary>MIDI note of the tonic.</summary>
    public int Tonic = 48;

    /// <summary>Number of notes of a chord built from a scale.</summary>
    public int Count = 3;

    /// <summary>Scale degree of the chord's root, 1-based.</summary>
    public int Degree = 1;

    /// <summary>Index of a chord in the chord library (used by the players).</summary>
    public int FromLib;

    /// <summary>Channel of the events.</summary>
    public int Channel;

    /// <summary>Velocity of the events.</summary>
    public int Velocity = 127;

    /// <summary>Duration of each note in milliseconds; -1 until stopped.</summary>
    public long Duration = -1;

    /// <summary>Delay of the first note in milliseconds.</summary>
    public long Delay;

    /// <summary>Additional delay between successive notes in milliseconds.</summary>
    public long Arpeggio;

    /// <summary>The notes built by the last build.</summary>
    public List<SYNOEvent>? Events;

    private readonly bool logChord;

    /// <summary>Creates a builder; <paramref name="log"/> logs the notes of each chord built.</summary>
    public SYNOChordBuilder(bool log = false) => logChord = log;

    private void ClampCommon()
    {
        Tonic = Math.Clamp(Tonic, 0, 127);
        Velocity = Math.Clamp(Velocity, 0, 127);
        Duration = Math.Clamp(Duration, -1, 999999);
        Delay = Math.Clamp(Delay, -1, 999999);
        Arpeggio = Math.Clamp(Arpeggio, 0, 1000);
    }

    private SYNOEvent Note(int value, int i) => new()
    {
        Command = SYNOCommand.NoteOn,
        Value = value,
        Channel = Channel,
        Velocity = Velocity,
        Duration = Duration,
        Delay = Delay + Arpeggio * i,
    };

    /// <summary>Builds <see cref="Events"/>: <see cref="Count"/> notes of <paramref name="scale"/> taken every other note from <see cref="Degree"/>.</summary>
    public void SYNO_BuildFromRange(SYNOScaleLib? scale = null)
    {
        ClampCommon();
        Count = Math.Clamp(Count, 2, 20);
        Degree = Math.Clamp(Degree, 1, 7);
        Events = [];
        scale ??= SYNOScaleLib.CreateScale(0);
        if (scale is null) return;
        for (int i = 0; i < Count; i++)
        {
            int note = Tonic + scale[Degree - 1 + 2 * i];
            if (note > 127) break;
            Events.Add(Note(note, i));
        }
        LogChord();
    }

    /// <summary>Builds <see cref="Events"/> from a named chord of the library.</summary>
    public void SYNO_BuildFromLib(SYNOChordName chordName) => SYNO_BuildFromLib((int)chordName);

    /// <summary>Builds <see cref="Events"/> from the chord at <paramref name="pindex"/> (clamped to the library).</summary>
    public void SYNO_BuildFromLib(int pindex)
    {
        ClampCommon();
        Events = [];
        var chords = SYNOChordLib.Chords;
        if (chords.Count == 0) return;
        var chord = chords[Math.Clamp(pindex, 0, chords.Count - 1)];
        for (int i = 0; i < chord.Count; i++) Events.Add(Note(Tonic + chord[i], i));
        LogChord();
    }

    private void LogChord()
    {
        if (!logChord || Events is null) return;
        var sb = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "Tonic:{0} Degree:{1}", HelperNoteLabel.LabelFromMidi(Tonic), Degree));
        foreach (var e in Events) sb.Append(' ').Append(HelperNoteLabel.LabelFromMidi(e.Value));
        Log.Info(sb.ToString());
    }
}
