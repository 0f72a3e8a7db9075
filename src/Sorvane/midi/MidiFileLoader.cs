using System.Globalization;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>
/// Kept for compatibility: a scene component that loads a MIDI resource through a <see cref="MidiLoad"/> without
/// playing it and copies the summary to itself. Use MidiFilePlayer instead.
/// </summary>
/// <remarks>Main thread.</remarks>
public class MidiFileLoader : Component
{
    private const string Deprecated = "MidiFileLoader is deprecated and will be removed. Please investigate MidiFilePlayer in place";
    private string _midiName = "";
    private int _midiIndex;

    /// <summary>Log the converted events and the summary.</summary>
    public bool SYNO_LogLoadEvents;

    /// <summary>Keep note-off events.</summary>
    public bool SYNO_KeepNoteOff;

    /// <summary>Keep end-of-track events.</summary>
    public bool SYNO_KeepEndTrack;

    /// <summary>Copies of the loaded sequence's summary.</summary>
    public double SYNO_InitialTempo;

    /// <summary>Length of the loaded sequence.</summary>
    public TimeSpan SYNO_Duration;

    /// <summary>Tick of the last event.</summary>
    public long SYNO_TickLast;

    /// <summary>Numerator of the first signature.</summary>
    public int SYNO_NumberBeatsMeasure;

    /// <summary>Denominator note value of the first signature.</summary>
    public int SYNO_NumberQuarterBeat;

    /// <summary>First non-zero numerator met.</summary>
    public int SYNO_TimeSigNumerator;

    /// <summary>First non-zero denominator exponent met.</summary>
    public int SYNO_TimeSigDenominator;

    /// <summary>First non-zero sharps/flats met.</summary>
    public int SYNO_KeySigSharpsFlats;

    /// <summary>First non-zero major/minor met.</summary>
    public int SYNO_KeySigMajorMinor;

    /// <summary>First non-zero metronome value met.</summary>
    public int SYNO_TicksInMetronomeClick;

    /// <summary>First non-zero count of thirty-second notes met.</summary>
    public int SYNO_No32ndNotesInQuarterNote;

    /// <summary>Initial tempo in microseconds per quarter.</summary>
    public int SYNO_MicrosecondsPerQuarterNote;

    /// <summary>Resolution of the sequence.</summary>
    public int SYNO_DeltaTicksPerQuarterNote;

    /// <summary>Number of tracks.</summary>
    public int SYNO_TrackCount;

    /// <summary>The sequence loaded last.</summary>
    public MidiLoad? MidiLoaded;

    private static List<string> Names => RavoVedizeGlobal.CurrentMidiSet?.MidiFiles ?? [];

    /// <summary>Name of the MIDI resource to load; setting it takes its position in the MIDI list as index.</summary>
    public string SYNO_MidiName
    {
        get => _midiName;
        set
        {
            Log.Warning(Deprecated);
            _midiName = value ?? "";
            _midiIndex = RavoVedizeGlobal.SYNO_FindMidi(_midiName);
        }
    }

    /// <summary>Index in the MIDI list of the resource to load.</summary>
    public int SYNO_MidiIndex
    {
        get => _midiIndex;
        set
        {
            Log.Warning(Deprecated);
            var names = Names;
            if (value < 0 || value >= names.Count)
            {
                Log.Warning("MidiFilePlayer - Set MidiIndex value not valid : " + value.ToString(CultureInfo.InvariantCulture));
                return;
            }
            _midiIndex = value;
            _midiName = names[value];
        }
    }

    /// <summary>Length of the loaded sequence in milliseconds.</summary>
    public float SYNO_DurationMS => MidiLoaded?.SYNO_DurationMS ?? 0;

    /// <summary>Events of the loaded sequence.</summary>
    public List<SYNOEvent>? SYNO_MidiEvents => MidiLoaded?.SYNO_MidiEvents;

    /// <summary>The sequence loaded last.</summary>
    public MidiLoad? SYNO_MidiLoaded => MidiLoaded;

    /// <summary>Loads <paramref name="midiBytesToLoad"/>, or the MIDI resource named by <see cref="SYNO_MidiName"/>.</summary>
    public bool SYNO_Load(byte[]? midiBytesToLoad = null)
    {
        Log.Warning(Deprecated);
        try
        {
            var names = Names;
            if (string.IsNullOrEmpty(_midiName) && names.Count > 0) _midiName = names[0];
            int found = names.FindIndex(n => string.Equals(n, _midiName, StringComparison.Ordinal));
            if (found < 0)
            {
                Log.Warning("MidiFilePlayer - MidiFile " + _midiName + " not found. Try with the first in list.");
                if (names.Count > 0) _midiName = names[0];
            }
            else _midiIndex = found;
            byte[]? bytes = midiBytesToLoad is { Length: > 0 } ? midiBytesToLoad : MidiLoad.ReadMidiResource(_midiName);
            return bytes is not null && LoadBytes(bytes);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>Loads a MIDI file from a path; its name becomes the file name without extension.</summary>
    public bool SYNO_Load(string filePath)
    {
        Log.Warning(Deprecated);
        if (string.IsNullOrEmpty(filePath))
        {
            Log.Warning("SYNO_Load: file path not defined");
            return false;
        }
        if (!File.Exists(filePath))
        {
            Log.Warning("SYNO_Load: " + filePath + " not found");
            return false;
        }
        try
        {
            if (!LoadBytes(File.ReadAllBytes(filePath))) return false;
            _midiName = Path.GetFileNameWithoutExtension(filePath);
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    private bool LoadBytes(byte[] bytes)
    {
        var load = new MidiLoad
        {
            SYNO_LogLoadEvents = SYNO_LogLoadEvents,
            SYNO_KeepNoteOff = SYNO_KeepNoteOff,
            SYNO_KeepEndTrack = SYNO_KeepEndTrack,
            SYNO_EnableChangeTempo = true,
        };
        if (!load.SYNO_Load(bytes)) return false;
        MidiLoaded = load;
        SYNO_InitialTempo = load.SYNO_InitialTempo;
        SYNO_Duration = load.SYNO_Duration;
        SYNO_TickLast = load.SYNO_TickLast;
        SYNO_NumberBeatsMeasure = load.SYNO_NumberBeatsMeasure;
        SYNO_NumberQuarterBeat = load.SYNO_NumberQuarterBeat;
        SYNO_TimeSigNumerator = load.SYNO_TimeSigNumerator;
        SYNO_TimeSigDenominator = load.SYNO_TimeSigDenominator;
        SYNO_KeySigSharpsFlats = load.SYNO_KeySigSharpsFlats;
        SYNO_KeySigMajorMinor = load.SYNO_KeySigMajorMinor;
        SYNO_TicksInMetronomeClick = load.SYNO_TicksInMetronomeClick;
        SYNO_No32ndNotesInQuarterNote = load.SYNO_No32ndNotesInQuarterNote;
        SYNO_MicrosecondsPerQuarterNote = load.SYNO_MicrosecondsPerQuarterNote;
        SYNO_DeltaTicksPerQuarterNote = load.SYNO_DeltaTicksPerQuarterNote;
        SYNO_TrackCount = load.SYNO_TrackCount;
        return true;
    }

    /// <summary>The loaded sequence's events in a tick range, or null when nothing is loaded.</summary>
    public List<SYNOEvent>? SYNO_ReadMidiEvents(long fromTicks = 0, long toTicks = long.MaxValue)
    {
        Log.Warning(Deprecated);
        if (MidiLoaded is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No MIDI loaded, {0} canceled", "SYNO_ReadMidiEvents"));
            return null;
        }
        return MidiLoaded.SYNO_ReadMidiEvents(fromTicks, toTicks);
    }

    /// <summary>Selects the next MIDI of the list (the first after the last); loads nothing.</summary>
    public void SYNO_Next() => Move(+1);

    /// <summary>Selects the previous MIDI of the list (the last before the first); loads nothing.</summary>
    public void SYNO_Previous() => Move(-1);

    private void Move(int step)
    {
        Log.Warning(Deprecated);
        var names = Names;
        if (names.Count == 0)
        {
            Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
            return;
        }
        int position = string.IsNullOrEmpty(_midiName) ? 0 : names.FindIndex(n => string.Equals(n, _midiName, StringComparison.Ordinal));
        if (position < 0) return;
        position += step;
        if (position >= names.Count) position = 0;
        if (position < 0) position = names.Count - 1;
        _midiIndex = position;
        _midiName = names[position];
    }

    /// <summary>Selects the first MIDI of the list whose name contains <paramref name="name"/>.</summary>
    public bool SYNO_SearchMidiToPlay(string name)
    {
        Log.Warning(Deprecated);
        if (string.IsNullOrEmpty(name)) return false;
        var names = Names;
        int found = names.FindIndex(n => n.Contains(name, StringComparison.Ordinal));
        if (found < 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No MIDI file found with '{0}' in name", name));
            return false;
        }
        _midiIndex = found;
        _midiName = names[found];
        return true;
    }

    /// <summary>Length class of a note at the loaded sequence's resolution.</summary>
    public SYNOEvent.EnumLength SYNO_NoteLength(SYNOEvent note)
    {
        Log.Warning(Deprecated);
        return (MidiLoaded ?? new MidiLoad()).NoteLength(note);
    }
}
