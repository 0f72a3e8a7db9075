using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Loads the MIDI named by <see cref="SYNO_MidiName"/> from the MIDI resources without playing it; null on failure. Main thread.</summary>
    public virtual MidiLoad? SYNO_Load()
    {
        try
        {
            string? name = SYNO_MidiName;
            if (string.IsNullOrEmpty(name))
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiNameInvalid;
                Log.Warning("SYNO_Load: midi name not defined");
                return null;
            }
            var bytes = LoadMidiResource(name);
            if (bytes is null || bytes.Length == 0)
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiFileInvalid;
                Log.Warning("SYNO_Load: error when loading midi " + name);
                return null;
            }
            var load = NewMidiLoad();
            load.SYNO_Load(bytes, false);
            midiLoaded = load;
            return midiLoaded;
        }
        catch (Exception ex)
        {
            SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiFileInvalid;
            RavoVedizeGlobal.ErrorDetail(ex);
            return null;
        }
    }

    /// <summary>
    /// Loads a MIDI file from a path without playing it. A file that is too short or not a MIDI file leaves the
    /// loaded sequence as it was and returns it. Main thread.
    /// </summary>
    public MidiLoad? SYNO_Load(string? uri)
    {
        SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotYetDefined;
        try
        {
            if (string.IsNullOrEmpty(uri))
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiNameInvalid;
                Log.Warning("SYNO_Load: file path not defined");
                return null;
            }
            if (!File.Exists(uri))
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotFound;
                Log.Warning("SYNO_Load: " + uri + " not found");
                return null;
            }
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(uri);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // The file went away between the check and the read.
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotFound;
                Log.Warning("SYNO_Load: " + uri + " not found");
                return null;
            }
            if (bytes.Length < 4)
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.TooShortSize;
                return midiLoaded;
            }
            if (!HasMThd(bytes))
            {
                SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NoMThdSignature;
                return midiLoaded;
            }
            var load = NewMidiLoad();
            load.SYNO_Load(bytes, false);
            midiLoaded = load;
            SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.Success;
            return midiLoaded;
        }
        catch (Exception ex)
        {
            SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiFileInvalid;
            RavoVedizeGlobal.ErrorDetail(ex);
            return null;
        }
    }

    /// <summary>The loaded events from <paramref name="fromTicks"/> to <paramref name="toTicks"/>; null when nothing is loaded. Main thread.</summary>
    public List<SYNOEvent>? SYNO_ReadMidiEvents(long fromTicks = 0, long toTicks = long.MaxValue)
    {
        var midi = midiLoaded;
        if (midi is null)
        {
            Log.Warning("MidiFilePlayer - No MIDI loaded - SYNO_ReadMidiEvents canceled ");
            return null;
        }
        midi.SYNO_KeepNoteOff = keepNoteOff;
        midi.SYNO_KeepEndTrack = keepEndTrack;
        midi.SYNO_LogLoadEvents = SYNO_LogLoadEvents;
        midi.SYNO_EnableChangeTempo = true;
        return midi.SYNO_ReadMidiEvents(fromTicks, toTicks);
    }

    /// <summary>The loaded sequence's classification of a note's length; <see cref="SYNOEvent.EnumLength.Sixteenth"/> when nothing is loaded.</summary>
    public SYNOEvent.EnumLength SYNO_NoteLength(SYNOEvent note) =>
        midiLoaded?.NoteLength(note) ?? SYNOEvent.EnumLength.Sixteenth;

    /// <summary>Gives every note-on of the loaded sequence back its value from before transposition. Main thread.</summary>
    public void SYNO_ResetTranspose()
    {
        var events = midiLoaded?.SYNO_MidiEvents;
        if (events is null)
        {
            Log.Warning("MidiFilePlayer - No MIDI loaded - SYNO_ResetTranpose canceled ");
            return;
        }
        for (int i = 0; i < events.Count; i++)
            if (events[i].Command == SYNOCommand.NoteOn) events[i].ResetTransposeValue();
    }

    /// <summary>Sorts the loaded events by tick. Main thread, not while playing.</summary>
    public void SYNO_SortEvents()
    {
        var midi = midiLoaded;
        if (midi?.SYNO_MidiEvents is null)
        {
            Log.Warning("SYNO_SortEvents: No MIDI loaded");
            return;
        }
        midi.SYNO_MidiEvents.Sort(static (a, b) => a.Tick.CompareTo(b.Tick));
    }
}
