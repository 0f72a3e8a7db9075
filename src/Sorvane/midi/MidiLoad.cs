using Sorvane.Platform;

namespace Sorvane.Midi;

/// <summary>
/// A loaded MIDI sequence: the sorted event list with real times, measures, beats and note durations, its tempo and
/// signature maps and summary attributes, and the playback cursor that turns playing time into due events.
/// </summary>
/// <remarks>
/// Loads run on the caller's thread without a lock; loading into a sequence that is playing is not supported.
/// The cursor's step methods run on the synthesizer's MIDI thread inside its lock; the tempo, speed, quantization
/// and seek setters may be called from the main thread and are seen at the next step.
/// </remarks>
public partial class MidiLoad
{
    /// <summary>Log every converted event, the tempo map and the summary, and warn about unhandled events.</summary>
    public bool SYNO_LogLoadEvents;

    /// <summary>Decode meta texts as UTF-8 instead of one byte per character.</summary>
    public bool SYNO_ExtendedText;

    /// <summary>Keep note-off events in the list (otherwise only note-ons with their length remain).</summary>
    public bool SYNO_KeepNoteOff;

    /// <summary>Keep end-of-track meta events in the list.</summary>
    public bool SYNO_KeepEndTrack;

    /// <summary>Tempo events handed out by the cursor change the playing tempo.</summary>
    public bool SYNO_EnableChangeTempo;

    /// <summary>The sorted events.</summary>
    public List<SYNOEvent>? SYNO_MidiEvents;

    /// <summary>Resolution of the sequence in ticks per quarter note.</summary>
    /// <remarks>
    /// For a file in SMPTE time, the resolution of an equivalent fixed tempo: a quarter note of one second
    /// (1.001 s at 29.97 frames per second) holding frames × ticks per frame ticks, so each tick lasts
    /// 1 / (frames per second × ticks per frame) seconds.
    /// </remarks>
    public int SYNO_DeltaTicksPerQuarterNote;

    /// <summary>The header's 16-bit time division as read: ticks per quarter note, or with the top bit set SMPTE frames and ticks per frame.</summary>
    public int TimeDivision;

    /// <summary>Whether the sequence counts time in SMPTE frames (tempo events then change nothing).</summary>
    public bool IsSmpte => TimeDivision >= 0x8000;

    /// <summary>Frames per second of an SMPTE sequence (24, 25, 29.97 or 30), 0 otherwise.</summary>
    public double SmpteFramesPerSecond => IsSmpte ? SmpteFrameCode(TimeDivision) switch { 29 => 30000 / 1001.0, int f => f } : 0;

    /// <summary>Ticks per frame of an SMPTE sequence, 0 otherwise.</summary>
    public int SmpteTicksPerFrame => IsSmpte ? TimeDivision & 0xFF : 0;

    // The frame rate's code in the header's high byte, a negative number: -24, -25, -29 (29.97, drop frame), -30.
    private static int SmpteFrameCode(int division) => -(sbyte)(division >> 8);

    /// <summary>Tempo of the first tempo segment (then of the last tempo event handed out), microseconds per quarter.</summary>
    public int SYNO_MicrosecondsPerQuarterNote;

    /// <summary>The initial tempo in beats per minute.</summary>
    public double SYNO_InitialTempo;

    /// <summary>Milliseconds per tick at the playing tempo and speed.</summary>
    public double SYNO_Pulse;

    /// <summary>The tempo map.</summary>
    public List<SYNOTempo> SYNO_TempoMap = [];

    /// <summary>The time-signature map.</summary>
    public List<SYNOSignature> SYNO_SignMap = [];

    /// <summary>Index of the current tempo segment.</summary>
    public int SYNO_CurrentIndexTempoMap;

    /// <summary>Index of the current signature segment.</summary>
    public int SYNO_CurrentIndexSignMap;

    /// <summary>The current tempo segment.</summary>
    public SYNOTempo? SYNO_CurrentTempoMap;

    /// <summary>The current signature segment.</summary>
    public SYNOSignature? SYNO_CurrentSignMap;

    /// <summary>Length of the sequence in milliseconds.</summary>
    public float SYNO_DurationMS;

    /// <summary>The length as a time span rounded to whole milliseconds.</summary>
    public TimeSpan SYNO_Duration;

    /// <summary>Tick of the last event.</summary>
    public long SYNO_TickLast;

    /// <summary>Tick of the last event visited or handed out.</summary>
    public long SYNO_TickCurrent;

    /// <summary>Tick of the first note-on, -1 when none.</summary>
    public long SYNO_TickFirstNote = -1;

    /// <summary>Tick of the last note-on, -1 when none.</summary>
    public long SYNO_TickLastNote = -1;

    /// <summary>Real time of the first note-on in milliseconds.</summary>
    public double SYNO_PositionFirstNote;

    /// <summary>Real time of the last note-on in milliseconds.</summary>
    public double SYNO_PositionLastNote;

    /// <summary>The last note-on event.</summary>
    public SYNOEvent? SYNO_EventLastNote;

    /// <summary>Measure of the last note-on, -1 when none.</summary>
    public long SYNO_MeasureLastNote = -1;

    /// <summary>Last event handed out by the cursor.</summary>
    public SYNOEvent? SYNO_LastEventPlayed;

    /// <summary>Numerator of the first signature segment (then of the last signature handed out).</summary>
    public int SYNO_NumberBeatsMeasure = 4;

    /// <summary>Denominator note value of the first signature segment.</summary>
    public int SYNO_NumberQuarterBeat;

    /// <summary>First non-zero time-signature numerator met.</summary>
    public int SYNO_TimeSigNumerator;

    /// <summary>First non-zero denominator exponent met (2 for a quarter).</summary>
    public int SYNO_TimeSigDenominator;

    /// <summary>First non-zero metronome value met.</summary>
    public int SYNO_TicksInMetronomeClick;

    /// <summary>First non-zero count of thirty-second notes per quarter met.</summary>
    public int SYNO_No32ndNotesInQuarterNote;

    /// <summary>First non-zero sharps/flats value met (negative for flats).</summary>
    public int SYNO_KeySigSharpsFlats;

    /// <summary>First non-zero major/minor value met (1 = minor).</summary>
    public int SYNO_KeySigMajorMinor;

    /// <summary>Highest track number in the list plus one.</summary>
    public int SYNO_TrackCount;

    /// <summary>Milliseconds spent loading, up to the end of the timing pass.</summary>
    public float SYNO_LoadTime;

    /// <summary>Texts of the track-name meta events, joined with a newline.</summary>
    public string SequenceTrackName = "";

    /// <summary>Texts of the instrument-name meta events, joined with a newline.</summary>
    public string TrackInstrumentName = "";

    /// <summary>Texts of the program-name meta events, each followed by a space.</summary>
    public string ProgramName = "";

    /// <summary>Texts of the text, lyric and marker meta events, each followed by a space.</summary>
    public string TextEvent = "";

    /// <summary>Texts of the copyright meta events, each followed by a space.</summary>
    public string Copyright = "";

    /// <summary>The parsed file of the last load from bytes.</summary>
    public SmfFile? MidiFile;

    /// <summary>Creates an empty sequence: no events, empty texts, speed 1, not ready to play.</summary>
    public MidiLoad()
    {
        speed = 1.0;
        ReadyToPlay = false;
        ClearMetaText();
    }

    /// <summary>Resets the results and the texts.</summary>
    public void SYNO_Clear() => InitMidiLoadAttributes();

    /// <summary>Resets the five texts.</summary>
    public void ClearMetaText()
    {
        SequenceTrackName = "";
        TrackInstrumentName = "";
        ProgramName = "";
        TextEvent = "";
        Copyright = "";
    }

    /// <summary>Resets the results (the maps, current segments, initial tempo, options and cursor settings stay).</summary>
    public void InitMidiLoadAttributes()
    {
        SYNO_MidiEvents = null;
        SYNO_DeltaTicksPerQuarterNote = 0;
        TimeDivision = 0;
        SYNO_MicrosecondsPerQuarterNote = 0;
        SYNO_Pulse = 0;
        SYNO_CurrentIndexTempoMap = 0;
        SYNO_CurrentIndexSignMap = 0;
        SYNO_DurationMS = 0;
        SYNO_Duration = TimeSpan.Zero;
        SYNO_TickLast = 0;
        SYNO_TickCurrent = 0;
        SYNO_TickFirstNote = -1;
        SYNO_TickLastNote = -1;
        SYNO_PositionFirstNote = 0;
        SYNO_PositionLastNote = 0;
        SYNO_EventLastNote = null;
        SYNO_MeasureLastNote = -1;
        SYNO_LastEventPlayed = null;
        SYNO_NumberBeatsMeasure = 4;
        SYNO_NumberQuarterBeat = 0;
        SYNO_TimeSigNumerator = 0;
        SYNO_TimeSigDenominator = 0;
        SYNO_TicksInMetronomeClick = 0;
        SYNO_No32ndNotesInQuarterNote = 0;
        SYNO_KeySigSharpsFlats = 0;
        SYNO_KeySigMajorMinor = 0;
        SYNO_TrackCount = 0;
        SYNO_LoadTime = 0;
        ClearMetaText();
    }
}
