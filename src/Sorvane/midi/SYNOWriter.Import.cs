/*
 * Merges other material into the writer's sequence: event lists, whole MIDI files or resources,
 * and chords. An import brings the incoming ticks to the writer's resolution through Scale, shifts
 * one side so that the two blocks follow each other, and ends with CalculateTiming. The two loads
 * parse into a separate MidiLoad and take over its events and resolution only after it succeeds.
 * Both chord methods go through AddChord, which lets the builder fill its events and then turns
 * them into notes. Exceptions are caught and logged here, so callers see false or, for chords,
 * nothing.
 */
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Midi;

public partial class SYNOWriter
{
    /// <summary>
    /// Imports a list of events (changed in place and then owned by the writer) at the start (position 0), at the end
    /// (position -1 or past the last event) or inside the sequence, scaling ticks to the writer's resolution.
    /// </summary>
    /// <returns>False when nothing was imported.</returns>
    public bool ImportFromEventsList(List<SYNOEvent> midiEventsToInsert, int deltaTicksPerQuarterNote, long position = -1, string? name = null, bool logPerf = false, bool logDebug = false)
    {
        var clock = Clock.Current;
        long t0 = clock.StopwatchTimestamp;
        try
        {
            // The name is taken before the checks below, so it stays changed even when the import
            // is refused.
            if (!string.IsNullOrEmpty(name)) MidiName = name;
            if (logDebug) Log.Info("***** SYNO_ImportFromEventsList to " + name);
            // Thrown inside the try, so the caller gets false and a log entry. The check has to
            // come before the ratio, which divides by this value.
            if (deltaTicksPerQuarterNote < 1)
                throw new SorvaneException(string.Format(Inv, "deltaTicksPerQuarterNote cannot be < 0, found {0}", deltaTicksPerQuarterNote));
            ArgumentNullException.ThrowIfNull(midiEventsToInsert);
            var own = SYNO_MidiEvents;
            if (own.Count == 0)
            {
                // An empty sequence has no ticks to preserve, so it adopts the imported resolution
                // and no scaling is needed. Position is forced to 0 because the other branches
                // read own[^1], which fails on an empty list.
                DeltaTicksPerQuarterNote = deltaTicksPerQuarterNote;
                position = 0;
                if (logDebug) Log.Info(string.Format(Inv, "Set SYNO_DeltaTicksPerQuarterNote from paremeter: {0}", deltaTicksPerQuarterNote));
            }
            if (logDebug)
            {
                Log.Info(string.Format(Inv, "Count events in source={0} SYNO_DeltaTicksPerQuarterNote={1}", own.Count, DeltaTicksPerQuarterNote));
                Log.Info(string.Format(Inv, "Count events to import={0} DTPQN={1}", midiEventsToInsert.Count, deltaTicksPerQuarterNote));
            }
            // Factor from imported ticks to the writer's ticks: with a writer at 480 and a source
            // at 960 it is 0.5, so an imported tick of 960 becomes 480.
            float ratio = DeltaTicksPerQuarterNote == deltaTicksPerQuarterNote ? 1f : DeltaTicksPerQuarterNote / (float)deltaTicksPerQuarterNote;
            if (logDebug) Log.Info(string.Format(Inv, "ratio DTPQN = {0}", ratio));
            // Cleared only when the search for an insertion point fails; an empty list still
            // counts as imported.
            bool imported = true;

            if (position == 0)
            {
                if (logDebug) Log.Info("Insert at the beguining");
                if (ratio != 1f)
                {
                    if (logDebug) Log.Info("Convert imported events to the DTPQN original");
                    foreach (var e in midiEventsToInsert) Scale(e, ratio, 0);
                }
                if (own.Count == 0)
                {
                    if (logDebug) Log.Info("No events in source, no time shifting");
                }
                else if (midiEventsToInsert.Count > 0)
                {
                    var lastImported = midiEventsToInsert[^1];
                    // The block's end is read from its last entry, already scaled, so the list
                    // must be in tick order. A last note at 1440 with length 480 moves the
                    // existing events by 1920. A negative length counts as 0.
                    long shift = lastImported.Tick + Math.Max(lastImported.Length, 0);
                    if (logDebug) Log.Info(string.Format(Inv, "Shift {0} source events, shift tickFromTime={1}", own.Count, shift));
                    // Must run before the insertion, or the imported events would be shifted too.
                    foreach (var e in own) e.Tick += shift;
                }
                own.InsertRange(0, midiEventsToInsert);
            }
            else if (position < 0 || position >= own[^1].Tick)
            {
                var last = own[^1];
                long shift = last.Tick + Math.Max(last.Length, 0);
                if (position > 0) shift += (long)(ratio * position + 0.5f);
                if (logDebug)
                {
                    Log.Info(position < 0 ? "Append at the end of the source" : "Append after the end of the source");
                    Log.Info(string.Format(Inv, "Shift {0} imported events, shift tickFromTime={1}", midiEventsToInsert.Count, shift));
                    AddText(0, last.Tick, SYNOMeta.TextEvent, "Insert MIDI");
                }
                foreach (var e in midiEventsToInsert) Scale(e, ratio, shift);
                own.AddRange(midiEventsToInsert);
            }
            else
            {
                if (logDebug) Log.Info(string.Format(Inv, "Insert at tickFromTime position {0}", position));
                int index = MidiLoad.SYNO_SearchEventFromTick(own, position);
                if (index < 0)
                {
                    // No event has been scaled or shifted at this point, so both lists are as they
                    // were; CalculateTiming still runs afterwards.
                    Log.Info(string.Format(Inv, "Not possible to insert at position tickFromTime {0}", position));
                    imported = false;
                }
                else
                {
                    if (logDebug) Log.Info(string.Format(Inv, "Insert at index position {0}", index));
                    var at = own[index];
                    // The block starts after the end of the event found, although it is inserted
                    // before that event in the list.
                    long shift = at.Tick + Math.Max(at.Length, 0);
                    foreach (var e in midiEventsToInsert) Scale(e, ratio, shift);
                    own.InsertRange(index, midiEventsToInsert);
                    if (midiEventsToInsert.Count > 0)
                    {
                        // The events after the block move behind it by the end of its last event.
                        var lastInserted = midiEventsToInsert[^1];
                        // Example at ratio 1: the event found is at 960 with length 240, so the
                        // block is shifted by 1200. If its last note was at 480 with length 480,
                        // it now ends at 2160, and the shift is 2160 - 960 = 1200.
                        long after = lastInserted.Tick + Math.Max(lastInserted.Length, 0) - at.Tick;
                        int from = index + midiEventsToInsert.Count;
                        if (logDebug) Log.Info(string.Format(Inv, "Shift {0} source events from postiion {1}, shift tickFromTime={2} ", own.Count - from, from, after));
                        // Starts with the event found, which lands exactly on the block's end;
                        // later events keep their distance from it.
                        for (int i = from; i < own.Count; i++) own[i].Tick += after;
                    }
                }
            }
            CalculateTiming(logPerf);
            if (logPerf)
            {
                long dt = clock.StopwatchTimestamp - t0;
                // Timer ticks become milliseconds through the clock's frequency, with the fraction
                // cut off: 25000 ticks at 10000000 per second are logged as 2 ms.
                Log.Info(string.Format(Inv, "SYNO_ImportFromEventsList {0} ms {1} timer ticks", (long)(dt * 1000.0 / clock.StopwatchFrequency), dt));
            }
            return imported;
        }
        catch (Exception ex)
        {
            // Nothing is rolled back: ticks already changed and events already inserted stay so.
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>
    /// Changes the event in place, scaling first and shifting second, so the shift must already be
    /// in the writer's ticks.
    /// </summary>
    private static void Scale(SYNOEvent e, float ratio, long shift)
    {
        // Equal resolutions bypass the float arithmetic, which cannot represent every large tick
        // exactly.
        if (ratio != 1f)
        {
            // Adding 0.5 before the cast rounds to the nearest tick: 101 at ratio 0.5 gives 50.5,
            // then 51.
            e.Tick = (long)(ratio * e.Tick + 0.5f);
            // Negative lengths mark notes without an end and are left alone; at ratio 0.5, a
            // length of -1 would otherwise become 0 and pass as a finished note.
            if (e.Length > 0) e.Length = (int)(ratio * e.Length + 0.5f);
        }
        e.Tick += shift;
    }

    /// <summary>Replaces the events by those of a MIDI file and takes its resolution; unchanged on failure.</summary>
    public bool LoadFromFile(string filename)
    {
        try
        {
            var load = new MidiLoad();
            if (!load.SYNO_LoadFile(filename)) return false;
            SYNO_MidiEvents = load.SYNO_MidiEvents ?? [];
            DeltaTicksPerQuarterNote = load.SYNO_DeltaTicksPerQuarterNote;
            // A nonzero division takes precedence over the quarter-note resolution when writing,
            // so loading a file without SMPTE time must reset it to 0.
            TimeDivision = load.IsSmpte ? load.TimeDivision : 0;
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>Replaces the events by those of the MIDI resource at <paramref name="indexMidiDb"/> of the application's MIDI list; unchanged on failure.</summary>
    public bool LoadFromMidiDB(int indexMidiDb)
    {
        try
        {
            List<string>? names = Sorvane.SoundFont.RavoVedizeGlobal.CurrentMidiSet?.MidiFiles;
            if (names is null || names.Count == 0)
            {
                Log.Warning("No MidiDb defined");
                return false;
            }
            if (indexMidiDb < 0 || indexMidiDb >= names.Count)
            {
                Log.Warning("Index is out of the MidiDb list");
                return false;
            }
            byte[]? bytes = MidiLoad.ReadMidiResource(names[indexMidiDb]);
            var load = new MidiLoad();
            // An unreadable resource or a failed parse returns before any writer state is touched.
            if (bytes is null || !load.SYNO_Load(bytes)) return false;
            SYNO_MidiEvents = load.SYNO_MidiEvents ?? [];
            DeltaTicksPerQuarterNote = load.SYNO_DeltaTicksPerQuarterNote;
            TimeDivision = load.IsSmpte ? load.TimeDivision : 0;
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>Adds a chord of thirds built from a scale: one note per chord note, all at <paramref name="tick"/>.</summary>
    public void AddChordFromScale(int track, long tick, int channel, SYNOScaleLib scale, SYNOChordBuilder chord) =>
        AddChord(track, tick, channel, chord, c => c.SYNO_BuildFromRange(scale));

    /// <summary>Adds a chord of the chord library: one note per chord note, all at <paramref name="tick"/>.</summary>
    public void AddChordFromLib(int track, long tick, int channel, SYNOChordName chordName, SYNOChordBuilder chord) =>
        AddChord(track, tick, channel, chord, c => c.SYNO_BuildFromLib(chordName));

    /// <summary>
    /// The null check sits inside the try, so a missing chord is logged like a failed build. Notes
    /// added before a failure remain.
    /// </summary>
    private void AddChord(int track, long tick, int channel, SYNOChordBuilder chord, Action<SYNOChordBuilder> build)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(chord);
            build(chord);
            AddChordNotes(track, tick, channel, chord);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
        }
    }

    private void AddChordNotes(int track, long tick, int channel, SYNOChordBuilder chord)
    {
        if (chord.Events is null) return;
        // Rebuilt once before the loop because tempo events may have changed since the last
        // calculation. The map has at least one segment, at 120 BPM when there is no tempo event,
        // so the index found below is valid.
        SYNOTempo.CalculateMap(DeltaTicksPerQuarterNote, SYNO_MidiEvents, SYNO_TempoMap);
        foreach (var e in chord.Events)
        {
            // The cast selects the overload that searches by milliseconds; an integer argument
            // would bind to the tick search.
            int index = SYNOTempo.FindSegment(SYNO_TempoMap, (float)e.Duration);
            AddNote(track, tick, channel, e.Value, e.Velocity, (int)ConvertMilliToTick(e.Duration, index));
        }
    }
}
