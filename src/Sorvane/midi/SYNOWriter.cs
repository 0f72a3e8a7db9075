using System.Globalization;
using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>
/// A MIDI sequence under construction: notes, controllers, tempo, signatures and texts added on numbered tracks at
/// absolute ticks, sorted and timed on request, written as a Standard MIDI File.
/// </summary>
/// <remarks>
/// Not synchronised: build and write on one thread. A <see cref="MidiLoad"/> loaded from the writer shares its list,
/// which must then not change while it plays. Track 0 holds tempo, signature and text events only.
/// </remarks>
public partial class SYNOWriter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private double _bpm;

    /// <summary>Resolution of the sequence in ticks per quarter note.</summary>
    public int DeltaTicksPerQuarterNote;

    /// <summary>The time division the file's header gets when it is not <see cref="DeltaTicksPerQuarterNote"/>: an SMPTE division kept from a loaded file (0: none).</summary>
    public int TimeDivision;

    /// <summary>Tempo map, rebuilt by <see cref="CalculateTiming"/>.</summary>
    public List<SYNOTempo> SYNO_TempoMap = [];

    /// <summary>Signature map, rebuilt by <see cref="CalculateTiming"/>.</summary>
    public List<SYNOSignature> SYNO_SignMap = [];

    /// <summary>Texts are written as UTF-8 instead of one byte per character.</summary>
    public bool ExtendedText { get; set; }

    /// <summary>Channels the sequence may use; above 16 the file is not written.</summary>
    public int ChannelCount;

    /// <summary>Standard MIDI File format to write: 0 or 1.</summary>
    public int MidiFileType;

    /// <summary>Name of the sequence, set by <see cref="ImportFromEventsList"/>.</summary>
    public string? MidiName;

    /// <summary>The events, in the order of addition until sorted.</summary>
    public List<SYNOEvent> SYNO_MidiEvents = [];

    /// <summary>Per-track counters, built by <see cref="CreateTracksStat"/>.</summary>
    public Dictionary<long, SYNOStat>? SYNO_TrackStat;

    private List<long> _trackOrder = [];

    /// <summary>Creates an empty sequence.</summary>
    public SYNOWriter(int deltaTicksPerQuarterNote = 240, int midiFileType = 1, int bpm = 120, int channelcount = 16)
    {
        DeltaTicksPerQuarterNote = deltaTicksPerQuarterNote;
        MidiFileType = midiFileType;
        _bpm = bpm;
        ChannelCount = channelcount;
    }

    /// <summary>Microseconds per quarter note of the current tempo, 0 without tempo.</summary>
    public int MicrosecondsPerQuaterNote => _bpm > 0 ? (int)(60000000 / _bpm) : 0;

    /// <summary>The current tempo in beats per minute (the last one added).</summary>
    public double CurrentTempo => _bpm;

    /// <summary>Milliseconds per tick at the current tempo, 0 without tempo or resolution.</summary>
    public float PulseLenght => _bpm > 0 && DeltaTicksPerQuarterNote >= 1 ? (float)(60000 / _bpm) / DeltaTicksPerQuarterNote : 0f;

    /// <summary>Number of tracks in <see cref="SYNO_TrackStat"/>.</summary>
    public int TrackCount => SYNO_TrackStat?.Count ?? 0;

    /// <summary>The last event of the list, null when empty.</summary>
    public SYNOEvent? SYNO_LastEvent => SYNO_MidiEvents is { Count: > 0 } l ? l[^1] : null;

    /// <summary>Tick plus length of the last event, 0 when empty.</summary>
    public long TickLast => SYNO_LastEvent is { } e ? e.Tick + e.Length : 0;

    /// <summary>Number of events.</summary>
    public int CountEvent => SYNO_MidiEvents?.Count ?? 0;

    /// <summary>Empties the sequence; file type back to 1 and tempo to 120.</summary>
    public void Clear()
    {
        SYNO_MidiEvents?.Clear();
        SYNO_TempoMap?.Clear();
        SYNO_SignMap?.Clear();
        SYNO_TrackStat?.Clear();
        _trackOrder.Clear();
        MidiFileType = 1;
        _bpm = 120;
    }

    /// <summary>Appends an event after the checks (non-negative tick and track, no channel command on track 0).</summary>
    /// <returns>The event, also when refused (then logged and not added).</returns>
    public SYNOEvent AddRawEvent(SYNOEvent synoEvent)
    {
        try
        {
            if (synoEvent is null) throw new SorvaneException("synoEvent is null");
            if (synoEvent.Tick < 0) throw new SorvaneException(string.Format(Inv, "Position (tickFromTime or time) cannot be negative, found {0}", synoEvent.Tick));
            if (synoEvent.Track < 0) throw new SorvaneException(string.Format(Inv, "The number of the track ({0}) cannot be negative.", synoEvent.Track));
            if (synoEvent.Track == 0 && IsChannelCommand(synoEvent.Command))
                throw new SorvaneException("MIDI events based on channel (noteon, noteoff, patch change ...) cannot be defined on track 0.");
            SYNO_MidiEvents.Add(synoEvent);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
        }
        return synoEvent!;
    }

    private static bool IsChannelCommand(SYNOCommand c) => (int)c is >= 0x80 and <= 0xEF;

    private static SYNOEvent Make(int track, long tick, int channel, SYNOCommand command) =>
        new() { Track = track, Tick = tick, Channel = channel, Command = command };

    /// <summary>Adds a note of <paramref name="length"/> ticks (negative: until stopped, not written to a file).</summary>
    /// <returns>The note, or null for a velocity outside 0..127.</returns>
    public SYNOEvent? AddNote(int track, long tick, int channel, int note, int velocity, int length)
    {
        try
        {
            if (velocity < 0 || velocity > 127) throw new SorvaneException(string.Format(Inv, "Velocity must be >= 0 and <= 127, found {0}.", velocity));
        }
        catch (SorvaneException ex)
        {
            MidiErrors.Detail(ex);
            return null;
        }
        var e = Make(track, tick, channel, SYNOCommand.NoteOn);
        e.Value = note;
        e.Velocity = velocity;
        if (length < 0)
        {
            e.Length = -1;
            e.Duration = -1;
        }
        else
        {
            e.Length = length;
            e.Duration = (long)(PulseLenght * length + 0.5f);
        }
        return AddRawEvent(e);
    }

    /// <summary>Adds a silence: note 0 at velocity 1 occupying <paramref name="length"/> ticks.</summary>
    public SYNOEvent AddSilence(int track, long tick, int channel, int length)
    {
        var e = Make(track, tick, channel, SYNOCommand.NoteOn);
        e.Value = 0;
        e.Velocity = 1;
        e.Length = length;
        return AddRawEvent(e);
    }

    /// <summary>Completes the latest earlier note-on of this channel and note: its length becomes the distance to <paramref name="tick"/>.</summary>
    public SYNOEvent? AddOff(int track, long tick, int channel, int note)
    {
        for (int i = SYNO_MidiEvents.Count - 1; i >= 0; i--)
        {
            var e = SYNO_MidiEvents[i];
            if (e.Command != SYNOCommand.NoteOn || e.Channel != channel || e.Value != note || e.Tick > tick - 1) continue;
            long distance = tick - e.Tick;
            e.Length = (int)Math.Min(distance, int.MaxValue);
            e.Duration = (long)(PulseLenght * distance + 0.5f);
            return e;
        }
        Log.Warning(string.Format(Inv, "No NoteOn found corresponding to this NoteOff: track={0} channel={1} tickFromTime={2} note={3}", track, channel, tick, note));
        return null;
    }

    /// <summary>Adds a program change.</summary>
    public SYNOEvent AddChangePreset(int track, long tick, int channel, int preset)
    {
        var e = Make(track, tick, channel, SYNOCommand.PatchChange);
        e.Value = preset;
        return AddRawEvent(e);
    }

    /// <summary>Adds a channel pressure.</summary>
    public SYNOEvent AddChannelAfterTouch(int track, long tick, int channel, int afterTouchPressure)
    {
        var e = Make(track, tick, channel, SYNOCommand.ChannelAfterTouch);
        e.Value = afterTouchPressure;
        return AddRawEvent(e);
    }

    /// <summary>Adds a control change.</summary>
    public SYNOEvent AddControlChange(int track, long tick, int channel, SYNOController controller, int controllerValue)
    {
        var e = Make(track, tick, channel, SYNOCommand.ControlChange);
        e.Controller = controller;
        e.Value = controllerValue;
        return AddRawEvent(e);
    }

    /// <summary>Adds a pitch-wheel move; <paramref name="pitchWheel"/> 0..1 (0.5 is the centre) maps onto 0..16383.</summary>
    public SYNOEvent AddPitchWheelChange(int track, long tick, int channel, float pitchWheel)
    {
        var e = Make(track, tick, channel, SYNOCommand.PitchWheelChange);
        float p = pitchWheel < 0f ? 0f : pitchWheel > 1f ? 1f : float.IsNaN(pitchWheel) ? 0.5f : pitchWheel;
        e.Value = (int)(16383 * p);
        return AddRawEvent(e);
    }

    /// <summary>Adds a tempo change in beats per minute; the writer's tempo becomes <paramref name="bpm"/>.</summary>
    public SYNOEvent? AddBPMChange(int track, long tick, int bpm)
    {
        if (bpm <= 0)
        {
            Log.Warning("AddBPMChange: BPM must > 0");
            return null;
        }
        var e = Make(track, tick, 0, SYNOCommand.MetaEvent);
        e.Meta = SYNOMeta.SetTempo;
        e.Value = 60000000 / bpm;
        _bpm = bpm;
        return AddRawEvent(e);
    }

    /// <summary>Adds a tempo change in microseconds per quarter note.</summary>
    public SYNOEvent? AddTempoChange(int track, long tick, int microsecondsPerQuarterNote)
    {
        if (microsecondsPerQuarterNote <= 0)
        {
            Log.Warning("AddBPMChange: Microseconds Per Quarter Note must > 0");
            return null;
        }
        var e = Make(track, tick, 0, SYNOCommand.MetaEvent);
        e.Meta = SYNOMeta.SetTempo;
        e.Value = microsecondsPerQuarterNote;
        _bpm = 60000000.0 / microsecondsPerQuarterNote;
        return AddRawEvent(e);
    }

    /// <summary>Adds a time signature; <paramref name="denominator"/> is the exponent (2 for a quarter).</summary>
    public SYNOEvent AddTimeSignature(int track, long tick, int numerator = 4, int denominator = 2, int ticksInMetronomeClick = 24, int no32ndNotesInQuarterNote = 32)
    {
        var e = Make(track, tick, 0, SYNOCommand.MetaEvent);
        e.Meta = SYNOMeta.TimeSignature;
        e.Value = SYNOEvent.BuildIntFromBytes((byte)numerator, (byte)denominator, (byte)ticksInMetronomeClick, (byte)no32ndNotesInQuarterNote);
        e.Length = ticksInMetronomeClick;
        return AddRawEvent(e);
    }

    /// <summary>Adds a key signature: sharps (positive) or flats (negative), 0 major or 1 minor.</summary>
    public SYNOEvent AddKeySignature(int track, long tick, int sharpsFlats, int majorMinor)
    {
        var e = Make(track, tick, 0, SYNOCommand.MetaEvent);
        e.Meta = SYNOMeta.KeySignature;
        e.Value = SYNOEvent.BuildIntFromBytes(unchecked((byte)(sbyte)sharpsFlats), (byte)majorMinor, 0, 0);
        return AddRawEvent(e);
    }

    /// <summary>Adds a text meta event of a text type (text, copyright, names, lyric, marker, program, device).</summary>
    public SYNOEvent? AddText(int track, long tick, SYNOMeta typeMeta, string text)
    {
        try
        {
            if (typeMeta is not (SYNOMeta.TextEvent or SYNOMeta.Copyright or SYNOMeta.SequenceTrackName or SYNOMeta.TrackInstrumentName
                or SYNOMeta.Lyric or SYNOMeta.Marker or SYNOMeta.ProgramName or SYNOMeta.DeviceName))
                throw new SorvaneException(string.Format(Inv, "AddText need a meta event type for text. {0} is not correct.", typeMeta));
        }
        catch (SorvaneException ex)
        {
            MidiErrors.Detail(ex);
            return null;
        }
        var e = Make(track, tick, 0, SYNOCommand.MetaEvent);
        e.Meta = typeMeta;
        e.Info = text;
        return AddRawEvent(e);
    }

    /// <summary>Removes every event of that channel, whatever its command (meta events carry channel 0).</summary>
    public void DeleteChannel(int channel) => SYNO_MidiEvents.RemoveAll(e => e.Channel == channel);

    /// <summary>Removes every event of that track.</summary>
    public void DeleteTrack(int track) => SYNO_MidiEvents.RemoveAll(e => e.Track == track);

    /// <summary>Sorts the list in place in sequence order (stable).</summary>
    public void StableSortEvents(bool logPerf = false)
    {
        if (SYNO_MidiEvents is null)
        {
            Log.Warning("SYNOWriter - SYNO_SortEvents - SYNO_MidiEvents is null");
            return;
        }
        var clock = Tarvo.Time.Clock.Current;
        long t0 = clock.StopwatchTimestamp;
        MidiEventSort.Sort<MidiEventSort.ByComparer>(SYNO_MidiEvents);
        long dt = clock.StopwatchTimestamp - t0;
        if (logPerf) Log.Info(string.Format(Inv, "Stable sort time {0} {1}", (long)(dt * 1000.0 / clock.StopwatchFrequency), dt));
    }

    /// <summary>Rebuilds both maps and stamps every event with its real time, measure and beat (sort first).</summary>
    public void CalculateTiming(bool logPerf = false, bool logDebug = false)
    {
        if (SYNO_MidiEvents is null)
        {
            Log.Warning("SYNOWriter - CalculateTiming - SYNO_MidiEvents is null");
            return;
        }
        var clock = Tarvo.Time.Clock.Current;
        long t0 = clock.StopwatchTimestamp;
        SYNOTempo.CalculateMap(DeltaTicksPerQuarterNote, SYNO_MidiEvents, SYNO_TempoMap);
        SYNOSignature.CalculateMap(DeltaTicksPerQuarterNote, SYNO_MidiEvents, SYNO_SignMap);
        SYNOSignature.CalculateMeasureBoundaries(SYNO_SignMap);
        int ti = 0, si = 0;
        if (logDebug) Log.Info(string.Format(Inv, "CalculateTiming index:{0} {1} {2} (init)", 0, SYNO_TempoMap[0], SYNO_SignMap[0]));
        for (int i = 0; i < SYNO_MidiEvents.Count; i++)
        {
            var e = SYNO_MidiEvents[i];
            e.Index = i;
            ti = SYNOTempo.FindSegment(SYNO_TempoMap, e.Tick, ti);
            var tempo = SYNO_TempoMap[ti];
            e.RealTime = (float)(tempo.FromTime + tempo.Pulse * (e.Tick - tempo.FromTick));
            if (e.Command == SYNOCommand.NoteOn && e.Duration >= 0)
            {
                double d = tempo.Pulse * e.Length;
                e.Duration = double.IsFinite(d) ? (long)d : 0;
            }
            si = SYNOSignature.FindSegment(SYNO_SignMap, e.Tick, si);
            var sign = SYNO_SignMap[si];
            e.Measure = sign.TickToMeasure(e.Tick);
            e.Beat = sign.CalculateBeat(e.Tick, e.Measure);
            if (logDebug) Log.Info(string.Format(Inv, "CalculateTiming index:{0} {1} {2}", ti, tempo, sign));
        }
        long dt = clock.StopwatchTimestamp - t0;
        if (logPerf) Log.Info(string.Format(Inv, "CalculateTiming {0} ms {1} timer ticks", (long)(dt * 1000.0 / clock.StopwatchFrequency), dt));
    }

    /// <summary>Milliseconds of a tick through the tempo map; a negative index rebuilds the map and finds the segment.</summary>
    public float ConvertTickToMilli(long tick, int indexTempo = -1)
    {
        if (indexTempo < 0)
        {
            SYNOTempo.CalculateMap(DeltaTicksPerQuarterNote, SYNO_MidiEvents, SYNO_TempoMap);
            indexTempo = SYNOTempo.FindSegment(SYNO_TempoMap, tick);
        }
        if (indexTempo >= SYNO_TempoMap.Count) return 0;
        return (float)SYNO_TempoMap[indexTempo].CalculateTime(tick);
    }

    /// <summary>Tick of a time in milliseconds through the tempo map; a negative index rebuilds the map and finds the segment.</summary>
    public long ConvertMilliToTick(float time, int indexTempo = -1)
    {
        if (indexTempo < 0)
        {
            SYNOTempo.CalculateMap(DeltaTicksPerQuarterNote, SYNO_MidiEvents, SYNO_TempoMap);
            indexTempo = SYNOTempo.FindSegment(SYNO_TempoMap, time);
        }
        if (indexTempo >= SYNO_TempoMap.Count) return 0;
        return SYNO_TempoMap[indexTempo].CalculatelTick(time);
    }

    /// <summary>Milliseconds of a length in ticks at the current tempo.</summary>
    public long DurationTickToMilli(long tick) => (long)(PulseLenght * tick + 0.5f);

    /// <summary>Ticks of a length in milliseconds at the current tempo; 0 without tempo.</summary>
    public long DurationMilliToTick(float time) => PulseLenght == 0 ? 0 : (long)(time / PulseLenght + 0.5f);

    /// <summary>Rebuilds <see cref="SYNO_TrackStat"/> from the list, tracks in the order first met.</summary>
    public void CreateTracksStat()
    {
        if (SYNO_MidiEvents is null) throw new SorvaneException("SYNO_Events is null");
        SYNO_TrackStat = [];
        _trackOrder = [];
        foreach (var e in SYNO_MidiEvents)
        {
            if (!SYNO_TrackStat.TryGetValue(e.Track, out var stat))
            {
                stat = new SYNOStat();
                SYNO_TrackStat[e.Track] = stat;
                _trackOrder.Add(e.Track);
            }
            stat.CountAll++;
            if (e.Command == SYNOCommand.NoteOn) stat.CountNote++;
            else if (e.Command == SYNOCommand.PatchChange) stat.CountPreset++;
        }
    }
}
