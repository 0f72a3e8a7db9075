using Tarvo.Logging;

namespace Sorvane.Midi;

public partial class MidiLoad
{
    /// <summary>Tick reached by the playing time.</summary>
    public long SYNO_TickPlayer;

    /// <summary>Index of the next event to examine; -1 once the list is exhausted.</summary>
    public int next_event;

    /// <summary>Playing time (ms) at the origin of the tick computation (last tempo change or seek).</summary>
    /// <remarks>Held in double precision so that many tempo changes add no rounding drift.</remarks>
    public double start_msec;

    /// <summary>Playing time (ms) of the last tick computation.</summary>
    public double cur_msec;

    /// <summary>Tick at the origin of the tick computation.</summary>
    public long TickFromTempoChange;

    /// <summary>Pending seek target (minus one for <see cref="fluid_player_seek"/>); -1 when none.</summary>
    public long TickSeek = -1;

    /// <summary>Set when the cursor reached the end.</summary>
    public bool EndMidiEvent;

    /// <summary>Playing tempo in microseconds per quarter note.</summary>
    public int miditempo;

    /// <summary>Playing speed factor.</summary>
    public double speed;

    /// <summary>Quantization step in ticks; 0 = none.</summary>
    public long Quantization;

    /// <summary>A seek skips every event before the new position instead of replaying the state-changing ones.</summary>
    public bool SYNO_RawSeek;

    /// <summary>First tick of the play range (set by the file player).</summary>
    public long SYNO_TickStart;

    /// <summary>A value above 0 ends playing when reached.</summary>
    public long SYNO_TickEnd;

    /// <summary>Playing ends once the last note-on has been handed out.</summary>
    public bool endPlayAtLastNote;

    /// <summary>Set by the file player when the sequence may be played.</summary>
    public bool ReadyToPlay;

    /// <summary>Measure of <see cref="SYNO_TickPlayer"/> at the last beat check.</summary>
    public int SYNO_CurrentMeasure;

    /// <summary>Beat of <see cref="SYNO_TickPlayer"/> at the last beat check.</summary>
    public int SYNO_CurrentBeat;

    /// <summary>Tempo in beats per minute; setting a value above 0 sets the playing tempo.</summary>
    public double SYNO_CurrentTempo
    {
        get => miditempo == 0 ? 0 : 60000000 / miditempo;
        set
        {
            if (value > 0 && (int)value > 0) fluid_player_set_midi_tempo(60000000 / (int)value);
        }
    }

    /// <summary>The playing speed factor.</summary>
    public double Speed => speed;

    /// <summary>Deprecated: use <see cref="SYNO_Pulse"/>. Logs a warning and returns 0.</summary>
    [Obsolete("Use SYNO_Pulse.")]
    public double SYNO_PulseLenght
    {
        get
        {
            Log.Warning("SYNO_PulseLenght has been deprecated, please investigate SYNO_Pulse in place");
            return 0;
        }
    }

    /// <summary>The playing tempo in beats per minute (integer), 0 without tempo.</summary>
    public int fluid_player_get_bpm() => miditempo == 0 ? 0 : 60000000 / miditempo;

    /// <summary>Sets the playing tempo from beats per minute.</summary>
    public void fluid_player_set_bpm(int bpm)
    {
        if (bpm > 0) fluid_player_set_midi_tempo(60000000 / bpm);
        else fluid_player_set_midi_tempo(0);
    }

    /// <summary>Sets the playing tempo; the tick computation restarts from the current position at the new rate.</summary>
    public void fluid_player_set_midi_tempo(int MPQN)
    {
        if (!CheckTempo(MPQN)) return;
        miditempo = MPQN;
        start_msec = cur_msec;
        SYNO_Pulse = MPQN / (double)SYNO_DeltaTicksPerQuarterNote / 1000d / speed;
        TickFromTempoChange = SYNO_TickPlayer;
    }

    private bool CheckTempo(int mpqn)
    {
        if (SYNO_DeltaTicksPerQuarterNote < 1)
        {
            Log.Warning("DeltaTicksPerQuarterNote is not set, tempo can't be defined");
            return false;
        }
        if (mpqn < 1)
        {
            Log.Warning("MicrosecondsPerQuaterNote is not correct. Probably a weird tempo event has been found");
            return false;
        }
        return true;
    }

    // A tempo event moves the origin to its own tick, at the time the old tempo reached that tick, so that
    // elapsed time maps to ticks exactly through the tempo map however late the event was handed out.
    private void ApplyTempoEvent(SYNOEvent e)
    {
        if (!CheckTempo(e.Value)) return;
        double originTime = start_msec + (e.Tick - TickFromTempoChange) * SYNO_Pulse;
        miditempo = e.Value;
        SYNO_Pulse = e.Value / (double)SYNO_DeltaTicksPerQuarterNote / 1000d / speed;
        start_msec = originTime;
        TickFromTempoChange = e.Tick;
        SYNO_TickPlayer = TickAt(cur_msec);
    }

    // After a jump the tempo is the one the map gives at the target, also when no tempo event lies before it.
    private void TempoAtSeekTarget(long tick)
    {
        var map = SYNO_TempoMap;
        if (map is null || map.Count == 0 || SYNO_DeltaTicksPerQuarterNote < 1) return;
        var segment = map[SYNOTempo.FindSegment(map, tick)];
        if (segment.MicrosecondsPerQuarterNote < 1) return;
        miditempo = segment.MicrosecondsPerQuarterNote;
        SYNO_MicrosecondsPerQuarterNote = miditempo;
        SYNO_Pulse = miditempo / (double)SYNO_DeltaTicksPerQuarterNote / 1000d / speed;
    }

    // The last tick reached at msec: an event is due once the playing time has reached its own time, not half a tick
    // before or after it. The tolerance, far below a sample, absorbs the rounding of times added block by block.
    private long TickAt(double msec)
    {
        double ticks = Math.Floor((msec - start_msec) / SYNO_Pulse + TickTolerance);
        if (!double.IsFinite(ticks)) return TickFromTempoChange;
        return TickFromTempoChange + (long)ticks;
    }

    private const double TickTolerance = 1e-6;

    /// <summary>Computes <see cref="SYNO_TickPlayer"/> for the playing time <paramref name="msec"/> and keeps the current segments.</summary>
    /// <remarks>MIDI thread, inside the synthesizer's lock.</remarks>
    public void calculateTickPlayer(int msec) => calculateTickPlayer((double)msec);

    /// <summary>Same as <see cref="calculateTickPlayer(int)"/> with a time in fractional milliseconds.</summary>
    public void calculateTickPlayer(double msec)
    {
        SYNO_TickPlayer = TickAt(msec);
        cur_msec = msec;
        var tempo = SYNO_CurrentTempoMap;
        if (tempo is null || SYNO_TickPlayer < tempo.FromTick || SYNO_TickPlayer > tempo.ToTick)
        {
            SYNO_CurrentIndexTempoMap = SYNOTempo.FindSegment(SYNO_TempoMap, SYNO_TickPlayer, SYNO_CurrentIndexTempoMap);
            if (SYNO_TempoMap.Count > 0) SYNO_CurrentTempoMap = SYNO_TempoMap[SYNO_CurrentIndexTempoMap];
        }
        var sign = SYNO_CurrentSignMap;
        if (sign is null || SYNO_TickPlayer < sign.FromTick || SYNO_TickPlayer > sign.ToTick)
        {
            SYNO_CurrentIndexSignMap = SYNOSignature.FindSegment(SYNO_SignMap, SYNO_TickPlayer, SYNO_CurrentIndexSignMap);
            if (SYNO_SignMap.Count > 0) SYNO_CurrentSignMap = SYNO_SignMap[SYNO_CurrentIndexSignMap];
        }
    }

    /// <summary>
    /// The events that became due since the last call (those up to the tick the playing time reached), or null when
    /// none; allocates nothing when none is due.
    /// </summary>
    /// <remarks>MIDI thread, inside the synthesizer's lock.</remarks>
    public List<SYNOEvent>? fluid_player_callback(int msec, int idSession) => fluid_player_callback((double)msec, idSession);

    /// <summary>Same as <see cref="fluid_player_callback(int, int)"/> with a time in fractional milliseconds.</summary>
    public List<SYNOEvent>? fluid_player_callback(double msec, int idSession) => fluid_player_callback(msec, idSession, null);

    /// <summary>Same as <see cref="fluid_player_callback(double, int)"/>, the list taken from <paramref name="lists"/> when given.</summary>
    internal List<SYNOEvent>? fluid_player_callback(double msec, int idSession, EventListPool? lists)
    {
        var events = SYNO_MidiEvents;
        if (next_event < 0 || events is null) return null;
        if ((SYNO_TickEnd > 0 && SYNO_TickPlayer >= SYNO_TickEnd)
            || (endPlayAtLastNote && SYNO_EventLastNote is not null && SYNO_TickCurrent >= SYNO_EventLastNote.Tick))
        {
            EndMidiEvent = true;
            return null;
        }
        List<SYNOEvent>? result = null;
        try
        {
            long seek = TickSeek;
            bool seeking = seek >= 0;
            long limit = seeking ? seek : SYNO_TickPlayer;
            if (seeking && seek <= SYNO_TickCurrent) next_event = 0;
            long q = Quantization;
            while (true)
            {
                if (next_event >= events.Count)
                {
                    next_event = -1;
                    break;
                }
                var e = events[next_event];
                long due = q > 0 ? e.Tick / q * q : e.Tick;
                // Playing hands out the events up to the tick reached; a seek replays those before its target.
                if (seeking ? due >= limit : due > limit) break;
                bool skip = seeking && (SYNO_RawSeek || e.Command == SYNOCommand.NoteOn
                    || (e.Command == SYNOCommand.MetaEvent && e.Meta != SYNOMeta.SetTempo));
                if (!skip)
                {
                    if (e.Command == SYNOCommand.MetaEvent) ApplyMeta(e, seeking, ref limit);
                    e.IdSession = idSession;
                    (result ??= lists?.Rent() ?? []).Add(e);
                }
                next_event++;
            }
            if (seeking)
            {
                SYNO_TickPlayer = seek;
                start_msec = msec;
                TickFromTempoChange = seek;
                TickSeek = -1;
                if (SYNO_EnableChangeTempo) TempoAtSeekTarget(seek);
            }
            if (next_event == -1) EndMidiEvent = true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
        }
        if (result is null) return null;
        SYNO_LastEventPlayed = result[^1];
        SYNO_TickCurrent = SYNO_LastEventPlayed.Tick;
        return result;
    }

    private void ApplyMeta(SYNOEvent e, bool seeking, ref long limit)
    {
        uint v = (uint)e.Value;
        switch (e.Meta)
        {
            case SYNOMeta.KeySignature:
                SYNO_KeySigSharpsFlats = (sbyte)SYNOEvent.ExtractFromInt(v, 0);
                SYNO_KeySigMajorMinor = SYNOEvent.ExtractFromInt(v, 1);
                break;
            case SYNOMeta.TimeSignature:
                SYNO_NumberBeatsMeasure = SYNOEvent.ExtractFromInt(v, 0);
                SYNO_NumberQuarterBeat = 1 << Math.Min((int)SYNOEvent.ExtractFromInt(v, 1), 16);
                SYNO_TicksInMetronomeClick = SYNOEvent.ExtractFromInt(v, 2);
                SYNO_No32ndNotesInQuarterNote = SYNOEvent.ExtractFromInt(v, 3);
                break;
            case SYNOMeta.SetTempo when SYNO_EnableChangeTempo && !IsSmpte:
                SYNO_MicrosecondsPerQuarterNote = e.Value;
                if (seeking) fluid_player_set_midi_tempo(e.Value);
                else
                {
                    ApplyTempoEvent(e);
                    limit = SYNO_TickPlayer;
                }
                break;
        }
    }

    /// <summary>True when the measure or the beat of <see cref="SYNO_TickPlayer"/> changed since the last check.</summary>
    public bool calculateBeatPlayer()
    {
        try
        {
            var sign = SYNO_CurrentSignMap;
            if (sign is null) return false;
            int measure = sign.TickToMeasure(SYNO_TickPlayer);
            int beat = sign.CalculateBeat(SYNO_TickPlayer, measure);
            if (measure == SYNO_CurrentMeasure && beat == SYNO_CurrentBeat) return false;
            SYNO_CurrentMeasure = measure;
            SYNO_CurrentBeat = beat;
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>Applies an inner loop: a jump to its start, a jump back at its end, its exit after the last pass. Always true.</summary>
    public bool CheckInnerLoop(SYNOInnerLoop innerLoop)
    {
        if (innerLoop is null || TickSeek >= 1 || !innerLoop.Enabled || innerLoop.Finished) return true;
        if (SYNO_TickPlayer < innerLoop.Start && innerLoop.Start <= innerLoop.Resume)
        {
            TickSeek = innerLoop.Start;
            innerLoop.Signal(SYNOInnerLoop.InnerLoopPhase.Start, SYNO_TickPlayer, TickSeek);
        }
        else if (innerLoop.End <= SYNO_TickPlayer && innerLoop.Resume < innerLoop.End)
        {
            innerLoop.Count++;
            if (innerLoop.Max <= 0 || innerLoop.Count < innerLoop.Max)
            {
                TickSeek = innerLoop.Resume;
                if (!innerLoop.Signal(SYNOInnerLoop.InnerLoopPhase.Resume, SYNO_TickPlayer, TickSeek))
                {
                    innerLoop.Finished = true;
                    innerLoop.Signal(SYNOInnerLoop.InnerLoopPhase.Exit, SYNO_TickPlayer, TickSeek);
                }
            }
            else
            {
                innerLoop.Finished = true;
                innerLoop.Signal(SYNOInnerLoop.InnerLoopPhase.Exit, SYNO_TickPlayer, TickSeek);
            }
        }
        return true;
    }

    /// <summary>Requests a jump to <paramref name="ticks"/>; the next step replays the state events before it (main thread or MIDI thread).</summary>
    public void fluid_player_seek(long ticks) => TickSeek = ticks < 1 ? 0 : ticks - 1;

    /// <summary>Changes the playing speed (values above 0); the pulse is divided by it from the current position on.</summary>
    public void ChangeSpeed(float speed)
    {
        if (!(speed > 0)) return;
        this.speed = speed;
        fluid_player_set_midi_tempo(miditempo);
    }

    /// <summary>Quantizes event times to the resolution divided by <paramref name="level"/> (4: sixteenth notes); below 1 turns it off.</summary>
    public void ChangeQuantization(int level = 4) =>
        Quantization = level < 1 ? 0 : SYNO_DeltaTicksPerQuarterNote / level;

    /// <summary>Puts the cursor back at the start before a new play.</summary>
    public void ResetRavoVedize()
    {
        SYNO_LastEventPlayed = null;
        SYNO_TickPlayer = 0;
        cur_msec = 0;
        next_event = 0;
        start_msec = 0;
        TickFromTempoChange = 0;
        SYNO_TickCurrent = 0;
        EndMidiEvent = false;
        TickSeek = -1;
    }
}
