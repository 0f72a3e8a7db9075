/*
 * Turns a tick-sorted event list into playable timing, and answers lookups on the result. A
 * loader, or a caller that has edited the list, enters the timing pass with the events and the
 * resolution already set. The pass builds the tempo and signature maps first, walks the list once
 * to stamp each event from those maps, then derives the total length from the stamped values. The
 * lookups by tick or time, the note classes and the logged summary read these shared fields, so
 * they mean something only after a pass has run. List order matters throughout, because the walk
 * and the searches do not sort.
 */
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Midi;

public partial class MidiLoad
{
    /// <summary>Recomputes maps, real times, measures, beats, durations and summary after the caller changed <see cref="SYNO_MidiEvents"/> (sorted by the caller).</summary>
    public void SYNO_CalculateTiming()
    {
        if (SYNO_MidiEvents is null || SYNO_MidiEvents.Count == 0)
        {
            Log.Warning("SYNO_CalculateTiming: no MIDI events found");
            return;
        }
        // Restarts the load clock, so that the load time written at the end of the pass covers
        // this recalculation and not the time since the file was loaded.
        _loadStart = Clock.Current.StopwatchTimestamp;
        TimingPass();
    }

    /// <summary>
    /// Expects the events sorted by tick, the resolution set and _loadStart taken, as LoadRecords
    /// and SYNO_CalculateTiming arrange before calling. It overwrites the timing members of the
    /// event objects in place, so running it again after an edit refreshes them.
    /// </summary>
    private void TimingPass()
    {
        var events = SYNO_MidiEvents;
        if (events is null || events.Count == 0)
        {
            Log.Warning("No MIDI event found");
            return;
        }
        int resolution = SYNO_DeltaTicksPerQuarterNote;
        var tempoMap = new List<SYNOTempo>();
        SYNOTempo.CalculateMap(resolution, events, tempoMap, SmpteTempo);
        SYNO_TempoMap = tempoMap;
        // Segment 0 is read without a check, here and for the signatures below, so both map
        // builders have to deliver at least one segment even for a list without tempo or signature
        // events.
        SYNO_CurrentTempoMap = tempoMap[0];
        SYNO_MicrosecondsPerQuarterNote = tempoMap[0].MicrosecondsPerQuarterNote;
        SYNO_InitialTempo = SYNOEvent.QuarterPerMicroSecond2BeatPerMinute(SYNO_MicrosecondsPerQuarterNote);
        fluid_player_set_midi_tempo(SYNO_MicrosecondsPerQuarterNote);

        var signMap = new List<SYNOSignature>();
        SYNOSignature.CalculateMap(resolution, events, signMap);
        // Runs on the finished signature map and before the event loop, which asks these segments
        // for measures and beats.
        SYNOSignature.CalculateMeasureBoundaries(signMap);
        SYNO_SignMap = signMap;
        SYNO_CurrentSignMap = signMap[0];

        if (SYNO_LogLoadEvents)
        {
            foreach (var s in tempoMap)
                Log.Info(string.Format(Inv, "Tempo change From:{0} To:{1} MPQN:{2,10} BPM:{3,3} Pulse:{4,2:F2} Cumul:{5,6:F2}",
                    s.FromTick, s.ToTick, s.MicrosecondsPerQuarterNote, SYNOEvent.QuarterPerMicroSecond2BeatPerMinute(s.MicrosecondsPerQuarterNote), s.Pulse, s.FromTime));
        }

        // Back to "none" before the walk: the first-note test below relies on a negative tick, and
        // a value left from an earlier pass would keep the new first note from being recorded.
        SYNO_MeasureLastNote = -1;
        SYNO_TickFirstNote = -1;
        SYNO_TickLastNote = -1;
        // Starts as the last event and is replaced by each note-on met. In a list without note-ons
        // it stays the last event, and SYNO_ComputeDuration then takes the last-note position from
        // that.
        SYNO_EventLastNote = events[^1];
        SYNO_TrackCount = 0;
        int ti = 0, si = 0;
        var tempo = tempoMap[0];
        var sign = signMap[0];
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            e.Index = i;
            // The current segment is kept between events and looked up again only when the tick
            // leaves its half-open range. An event exactly at ToTick therefore belongs to the next
            // segment and already uses the new tempo.
            if (e.Tick < tempo.FromTick || e.Tick >= tempo.ToTick)
            {
                ti = SYNOTempo.FindSegment(tempoMap, e.Tick, ti);
                tempo = tempoMap[ti];
            }
            // Time at the start of the segment plus the ticks since then at its pulse. With a
            // segment starting at tick 960 and 1000 ms with a pulse of 0.5 ms, tick 1000 falls at
            // 1000 + 0.5 × 40 = 1020 ms.
            e.RealTime = (float)(tempo.FromTime + tempo.Pulse * (e.Tick - tempo.FromTick));
            if (e.Tick < sign.FromTick || e.Tick >= sign.ToTick)
            {
                si = SYNOSignature.FindSegment(signMap, e.Tick, si);
                sign = signMap[si];
            }
            // The measure has to be set first, since the beat is counted within it.
            e.Measure = sign.TickToMeasure(e.Tick);
            e.Beat = sign.CalculateBeat(e.Tick, e.Measure);
            // Highest track number plus one, so gaps count too: events on tracks 0 and 5 alone
            // give 6. The minimum keeps the cast to int in range.
            if (e.Track >= SYNO_TrackCount) SYNO_TrackCount = (int)Math.Min(e.Track + 1, int.MaxValue);
            if (e.Command == SYNOCommand.NoteOn)
            {
                // The whole length is converted at the pulse of the segment holding the note-on,
                // also when the note ends in a later one. Halves round to the even number: 5 ticks
                // at 0.5 ms are 2.5 ms and become 2. A pulse that is not finite gives a duration
                // of 0.
                double d = Math.Round(tempo.Pulse * e.Length, MidpointRounding.ToEven);
                e.Duration = double.IsFinite(d) ? (long)d : 0;
                // Only the first note-on gets in, as its tick is no longer negative afterwards.
                if (SYNO_TickFirstNote < 0)
                {
                    SYNO_TickFirstNote = e.Tick;
                    SYNO_PositionFirstNote = e.RealTime;
                }
                SYNO_EventLastNote = e;
            }
        }
        SYNO_NumberBeatsMeasure = signMap[0].NumberBeatsMeasure;
        SYNO_NumberQuarterBeat = signMap[0].NumberQuarterBeat;
        // Has to follow the loop, because it reads the real times, durations, measures and last
        // note set there.
        SYNO_ComputeDuration();
        SYNO_LoadTime = (float)((Clock.Current.StopwatchTimestamp - _loadStart) * 1000.0 / Clock.Current.StopwatchFrequency);
    }

    /// <summary>Recomputes the duration fields (the latest end of any note, or the last event's time when later) and the last note's position from the list.</summary>
    public void SYNO_ComputeDuration()
    {
        var events = SYNO_MidiEvents;
        if (events is null || events.Count == 0)
        {
            // An empty list clears the length only; the last-note fields keep their values.
            SYNO_TickLast = 0;
            SYNO_DurationMS = 0;
            SYNO_Duration = TimeSpan.Zero;
            return;
        }
        var last = events[^1];
        SYNO_TickLast = last.Tick;
        // The last event's time is the floor; the notes below can only lengthen it. With a last
        // event at 4000 ms and a note begun at 1000 ms lasting 5000 ms, the result is 6000 ms.
        SYNO_DurationMS = last.RealTime;
        // The music lasts until its last sound ends: a long note begun earlier may outlast the last note-on.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Command != SYNOCommand.NoteOn || e.Duration <= 0) continue;
            float end = e.RealTime + e.Duration;
            if (end > SYNO_DurationMS) SYNO_DurationMS = end;
        }
        // The fallback serves a call made while no last note is recorded, such as before any
        // timing pass.
        var lastNote = SYNO_EventLastNote ?? last;
        SYNO_PositionLastNote = lastNote.RealTime;
        SYNO_TickLastNote = lastNote.Tick;
        SYNO_MeasureLastNote = lastNote.Measure;
        SYNO_Duration = Span(SYNO_DurationMS);
    }

    // Whole milliseconds as a time span; times without a tempo (a resolution of 0) give zero.
    private static TimeSpan Span(double ms) =>
        double.IsFinite(ms) && Math.Abs(ms) < TimeSpan.MaxValue.TotalMilliseconds / 2 ? TimeSpan.FromMilliseconds(Math.Round(ms)) : TimeSpan.Zero;

    /// <summary>The events whose tick lies in [<paramref name="fromTicks"/>, <paramref name="toTicks"/>], in list order.</summary>
    public List<SYNOEvent> SYNO_ReadMidiEvents(long fromTicks = 0, long toTicks = long.MaxValue)
    {
        var result = new List<SYNOEvent>();
        try
        {
            if (SYNO_MidiEvents is null) return result;
            foreach (var e in SYNO_MidiEvents)
            {
                SYNO_TickLast = e.Tick;
                SYNO_TickCurrent = e.Tick;
                if (e.Tick >= fromTicks && e.Tick <= toTicks) result.Add(e);
                // Stopping here relies on tick order: once one event lies past the range, so do
                // the rest.
                if (e.Tick > toTicks) break;
            }
        }
        catch (Exception ex)
        {
            // The error is reported and the events gathered so far are still returned, so a caller
            // gets a list in every case.
            MidiErrors.Detail(ex);
        }
        return result;
    }

    /// <summary>The tick of the first event at or after <paramref name="time"/> milliseconds; 0 before the start, the last tick past the end.</summary>
    public long SYNO_SearchTickFromTime(double time)
    {
        if (time <= 0) return 0;
        if (time >= SYNO_DurationMS) return SYNO_TickLast;
        var events = SYNO_MidiEvents;
        if (events is null) return 0;
        // Real times never decrease along the sorted list: binary search for the first one not below the time.
        int lo = 0, hi = events.Count;
        // Events before lo are earlier than the time, and those from hi on are not. The loop ends
        // when both meet, which gives the first of several events sharing one real time.
        while (lo < hi)
        {
            // The unsigned shift gives the right middle even if the sum were to overflow int.
            int mid = (lo + hi) >>> 1;
            if (events[mid].RealTime < time) lo = mid + 1;
            else hi = mid;
        }
        return lo < events.Count ? events[lo].Tick : 0;
    }

    /// <summary>Index of the first event at <paramref name="tickSearched"/>, or of the first event after it; -1 for an absent list.</summary>
    public static int SYNO_SearchEventFromTick(List<SYNOEvent> midiEvents, long tickSearched)
    {
        if (midiEvents is null)
        {
            Log.Warning("SYNO_SearchEventFromTick - MIDI events list is null");
            return -1;
        }
        if (tickSearched < 1 || midiEvents.Count == 0) return 0;
        int lastIndex = midiEvents.Count - 1;
        if (midiEvents[lastIndex].Tick <= tickSearched) return lastIndex;
        int low = 0, high = lastIndex, found;
        while (true)
        {
            int middle = (low + high) / 2;
            long tick = midiEvents[middle].Tick;
            if (tick == tickSearched) { found = middle; break; }
            if (tick > tickSearched) high = middle;
            else low = middle;
            // Two neighbours must end the loop: with low 3 and high 4 the middle is 3 again, and
            // setting low to it would repeat without end.
            if (high - low == 1) { found = high; break; }
            // Reached when high has come down onto low, as with a single event later than the
            // searched tick.
            if (low == high) { found = low; break; }
        }
        while (found > 0 && midiEvents[found - 1].Tick == midiEvents[found].Tick) found--;
        return found;
    }

    /// <summary>A new list with the events in sequence order (stable: by tick, then program changes and metas first, end of track last).</summary>
    public static List<SYNOEvent>? SYNO_SortEvents(List<SYNOEvent> midiEvents, bool logPerf = false)
    {
        if (midiEvents is null)
        {
            Log.Warning("MidiLoad - SYNO_SortEvents - MIDI Event list is null");
            return null;
        }
        var clock = Clock.Current;
        // The caller's list keeps its order, but both lists hold the same event objects, so a
        // change to an event shows in both.
        var sorted = new List<SYNOEvent>(midiEvents);
        long t0 = clock.StopwatchTimestamp;
        MidiEventSort.Sort<MidiEventSort.ByTick>(sorted);
        long t1 = clock.StopwatchTimestamp;
        MidiEventSort.Sort<MidiEventSort.ByComparer>(sorted);
        long t2 = clock.StopwatchTimestamp;
        if (logPerf)
        {
            double f = 1000.0 / clock.StopwatchFrequency;
            Log.Info(string.Format(Inv, "Quick sort time:  {0} millisecond     {1} system timer ticks", (long)((t1 - t0) * f), t1 - t0));
            Log.Info(string.Format(Inv, "Stable sort time: {0} millisecond     {1} system timer ticks", (long)((t2 - t1) * f), t2 - t1));
        }
        return sorted;
    }

    /// <summary>Length class of a note at this sequence's resolution.</summary>
    public SYNOEvent.EnumLength NoteLength(SYNOEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        // Each class starts at its threshold and runs up to the next. At 480 ticks per quarter,
        // 1920 is a whole, 960 a half, 480 a quarter and 240 an eighth, so a dotted quarter of 720
        // counts as a quarter and 479 as an eighth. Using long keeps 4 * d from overflowing.
        long d = SYNO_DeltaTicksPerQuarterNote;
        if (ev.Length >= 4 * d) return SYNOEvent.EnumLength.Whole;
        if (ev.Length >= 2 * d) return SYNOEvent.EnumLength.Half;
        if (ev.Length >= d) return SYNOEvent.EnumLength.Quarter;
        if (ev.Length >= d / 2) return SYNOEvent.EnumLength.Eighth;
        return SYNOEvent.EnumLength.Sixteenth;
    }

    /// <summary>Logs the summary attributes of the sequence.</summary>
    public void SYNO_DisplayMidiAttributes()
    {
        if (SYNO_MidiEvents is null || SYNO_MidiEvents.Count == 0)
        {
            Log.Info("No MIDI loaded");
            return;
        }
        // Empty texts are left out, while the numeric lines that follow are logged whatever their
        // value.
        if (SequenceTrackName.Length > 0) Log.Info("SequenceTrackName: " + SequenceTrackName);
        if (ProgramName.Length > 0) Log.Info("ProgramName: " + ProgramName);
        if (TrackInstrumentName.Length > 0) Log.Info("TrackInstrumentName: " + TrackInstrumentName);
        if (TextEvent.Length > 0) Log.Info("TextEvent: " + TextEvent);
        if (Copyright.Length > 0) Log.Info("Copyright: " + Copyright);
        Log.Info(string.Format(Inv, "SYNO_DeltaTicksPerQuarterNote:\t\t{0} ticks", SYNO_DeltaTicksPerQuarterNote));
        Log.Info(string.Format(Inv, "SYNO_MicrosecondsPerQuarterNote:\t\t{0}", SYNO_MicrosecondsPerQuarterNote));
        Log.Info(string.Format(Inv, "SYNO_Pulse:\t\t{0} millisecond", SYNO_Pulse));
        Log.Info(string.Format(Inv, "SYNO_TrackCount:\t\t{0}", SYNO_TrackCount));
        Log.Info(string.Format(Inv, "SYNO_MidiEvents:\t\t{0} events", SYNO_MidiEvents.Count));
        Log.Info(string.Format(Inv, "SYNO_InitialTempo:\t\t{0} bpm\t\tTempo change:\t\t{1}", SYNO_InitialTempo, SYNO_TempoMap.Count));
        Log.Info(string.Format(Inv, "SYNO_DurationMS:\t\t{0} seconds \tSYNO_Duration:\t\t{1}", SYNO_DurationMS / 1000f, SYNO_Duration));
        // Positions are held in milliseconds, so they are divided for the seconds column and
        // passed undivided to Span.
        Log.Info(string.Format(Inv, "SYNO_TickFirstNote:\t\t{0} ticks \t\tSYNO_PositionFirstNote:\t{1:F2} second {2} ",
            SYNO_TickFirstNote, SYNO_PositionFirstNote / 1000d, Span(SYNO_PositionFirstNote)));
        Log.Info(string.Format(Inv, "SYNO_TickLastNote:\t\t{0} ticks \t\tSYNO_PositionLastNote:\t{1:F2} second {2}",
            SYNO_TickLastNote, SYNO_PositionLastNote / 1000d, Span(SYNO_PositionLastNote)));
        Log.Info(string.Format(Inv, "SYNO_TickLast:\t\t{0} ticks", SYNO_TickLast));
        Log.Info(string.Format(Inv, "SYNO_NumberBeatsMeasure:\t\t{0}", SYNO_NumberBeatsMeasure));
        Log.Info(string.Format(Inv, "SYNO_NumberQuarterBeat:\t\t{0}", SYNO_NumberQuarterBeat));
        Log.Info(string.Format(Inv, "SYNO_TimeSigNumerator:\t\t{0}", SYNO_TimeSigNumerator));
        Log.Info(string.Format(Inv, "SYNO_TimeSigDenominator:\t\t{0}", SYNO_TimeSigDenominator));
        Log.Info(string.Format(Inv, "SYNO_KeySigSharpsFlats:\t\t{0}", SYNO_KeySigSharpsFlats));
        Log.Info(string.Format(Inv, "SYNO_KeySigMajorMinor:\t\t{0}", SYNO_KeySigMajorMinor));
        Log.Info(string.Format(Inv, "SYNO_LoadTime:\t\t{0} millisecond", SYNO_LoadTime));
    }

    /// <summary>Deprecated: use the tempo map. Logs a warning and returns 0.</summary>
    [Obsolete("Use the tempo map, see SYNO_TempoMap.")]
    public float SYNO_ConvertTickToTime(long tick)
    {
        Log.Warning("MidiLoad.SYNO_ConvertTickToTime is deprecated and will be removed. Please investigate the tempo map capabilities, see SYNO_TempoMap.");
        return 0;
    }

    /// <summary>Deprecated: use the tempo map. Logs a warning and returns 0.</summary>
    [Obsolete("Use the tempo map, see SYNO_TempoMap.")]
    public long SYNO_ConvertTimeToTick(double time)
    {
        Log.Warning("MidiLoad.SYNO_ConvertTimeToTick is deprecated and will be removed. Please investigate the tempo map capabilities, see SYNO_TempoMap.");
        return 0;
    }

    /// <summary>Deprecated: use <see cref="SYNOEvent.BeatPerMinute2QuarterPerMicroSecond"/>.</summary>
    [Obsolete("Use SYNOEvent.BeatPerMinute2QuarterPerMicroSecond.")]
    public int SYNO_BPM2MPQN(int bpm)
    {
        Log.Warning("MidiLoad.BeatPerMinute2QuarterPerMicroSecond is deprecated and will be removed. Please investigate SYNOEvent.BeatPerMinute2QuarterPerMicroSecond in place");
        // Microseconds in a minute divided by the beats: 120 gives 500000. Zero is answered with 0
        // instead of a division error, and the fraction is dropped.
        return bpm == 0 ? 0 : 60000000 / bpm;
    }

    /// <summary>Deprecated: use <see cref="SYNOEvent.QuarterPerMicroSecond2BeatPerMinute"/>.</summary>
    [Obsolete("Use SYNOEvent.QuarterPerMicroSecond2BeatPerMinute.")]
    public int SYNO_MPQN2BPM(int mpqn)
    {
        Log.Warning("MidiLoad.QuarterPerMicroSecond2BeatPerMinute is deprecated and will be removed. Please investigate SYNOEvent.QuarterPerMicroSecond2BeatPerMinute in place");
        // The same division the other way round. It truncates, so 500000 gives 120 but 500001
        // gives 119.
        return mpqn == 0 ? 0 : 60000000 / mpqn;
    }
}
