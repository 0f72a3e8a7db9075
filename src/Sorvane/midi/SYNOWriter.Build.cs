using NAudio.Midi;
using Sorvane.Platform;
using Tarvo.IO;
using Tarvo.Logging;

namespace Sorvane.Midi;

public partial class SYNOWriter
{
    /// <summary>Builds the SMF library's file object from the list: note-ons with their note-offs, controllers, tempo, signatures, texts; one end of track per track.</summary>
    public MidiEventCollection BuildVanticMidi()
    {
        var collection = SmfExport.Create(MidiFileType, TimeDivision != 0 ? TimeDivision : DeltaTicksPerQuarterNote);
        CreateTracksStat();
        _notWritten.Clear();
        var (start, order) = GroupByTrack();
        long lastOfAll = 0;
        for (int r = 0; r < _trackOrder.Count; r++)
        {
            long track = _trackOrder[r];
            int trackNumber = (int)Math.Min(track, int.MaxValue);
            while (MidiFileType != 0 && trackNumber >= collection.Tracks) collection.AddTrack();
            // A note-on brings its note-off: room for both and the end of track.
            int target = MidiFileType == 0 ? 0 : trackNumber;
            if (target < collection.Tracks && collection[target] is List<MidiEvent> room)
            {
                var stat = SYNO_TrackStat![track];
                room.Capacity = Math.Max(room.Capacity, room.Count + stat.CountAll + stat.CountNote + 1);
            }
            long latest = ConvertTrack(track, order.AsSpan(start[r], start[r + 1] - start[r]), e => collection.AddEvent(e, trackNumber));
            if (MidiFileType != 0) collection.AddEvent(SmfExport.EndTrack(latest), trackNumber);
            lastOfAll = Math.Max(lastOfAll, latest);
        }
        if (MidiFileType == 0 && _trackOrder.Count > 0) collection.AddEvent(SmfExport.EndTrack(lastOfAll), 0);
        // Channel events the library moved off track 0 need their track's end to follow them.
        SmfExport.SortTracks(collection);
        SmfExport.EndTracks(collection);
        return collection;
    }

    // The indices of the events grouped by track in the order of _trackOrder, each track's in list order: the events
    // of track r are order[start[r]..start[r + 1]]. Counted first: no walk of the whole list per track, no list per
    // track growing by copies.
    private (int[] Start, int[] Order) GroupByTrack()
    {
        var events = SYNO_MidiEvents;
        var rank = new Dictionary<long, int>(_trackOrder.Count);
        for (int r = 0; r < _trackOrder.Count; r++) rank[_trackOrder[r]] = r;
        var start = new int[_trackOrder.Count + 1];
        foreach (var e in events) start[rank[e.Track] + 1]++;
        for (int r = 0; r < _trackOrder.Count; r++) start[r + 1] += start[r];
        var fill = start[..^1];
        var order = new int[events.Count];
        for (int i = 0; i < events.Count; i++) order[fill[rank[events[i].Track]]++] = i;
        return (start, order);
    }

    // Converts the events of one track (indices into the list) and hands each to add; returns the latest time added.
    // Events after an end of track in the list are left out.
    private long ConvertTrack(long track, ReadOnlySpan<int> indices, Action<MidiEvent> add)
    {
        var events = SYNO_MidiEvents;
        long latest = 0;
        foreach (int i in indices)
        {
            var e = events[i];
            if (e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.EndTrack)
            {
                Log.Warning(string.Format(Inv, "Do not add endtrack, they are automatically processed by Sorvane, track:{0}", track));
                break;
            }
            MidiEvent? built, off = null;
            try
            {
                built = Convert(e, out off);
            }
            catch (Exception ex)
            {
                Log.Warning(string.Format(Inv, "Can't build event {0} {1}", e, ex.Message));
                continue;
            }
            if (built is null)
            {
                NotWrittenOne(e);
                continue;
            }
            try
            {
                add(built);
                latest = Math.Max(latest, built.AbsoluteTime);
                if (off is not null)
                {
                    add(off);
                    latest = Math.Max(latest, off.AbsoluteTime);
                }
            }
            catch (Exception ex)
            {
                Log.Warning(string.Format(Inv, "Can't add event {0} {1}", e, ex.Message));
            }
        }
        return latest;
    }

    // A format-1 sequence whose track 0 holds no channel event (the library would move those to other tracks) and no
    // track below 0 is written track by track, holding the library's events of one track at a time.
    private bool WritesTrackByTrack()
    {
        if (MidiFileType != 1) return false;
        foreach (var e in SYNO_MidiEvents)
            if (e.Track < 0 || e.Track == 0 && (int)e.Command is >= 0x80 and <= 0xEF) return false;
        return true;
    }

    // Writes the file track by track; the same tracks, events and bytes as BuildVanticMidi and Export.
    private bool WriteTrackByTrack(string filename)
    {
        CreateTracksStat();
        _notWritten.Clear();
        var (start, order) = GroupByTrack();
        long last = 0;
        foreach (long track in _trackOrder) last = Math.Max(last, track);
        var rankOf = new int[last + 1];
        Array.Fill(rankOf, -1);
        for (int r = 0; r < _trackOrder.Count; r++) rankOf[_trackOrder[r]] = r;
        int written = 0;
        (int Track, long Tick, long Delta)? far = null;
        try
        {
            AtomicFile.Write(filename, stream =>
            {
                far = SmfExport.ExportTracks(stream, TimeDivision != 0 ? TimeDivision : DeltaTicksPerQuarterNote, rankOf.Length, (t, list) =>
                {
                    int r = rankOf[t];
                    if (r >= 0) ConvertTrack(_trackOrder[r], order.AsSpan(start[r], start[r + 1] - start[r]), list.Add);
                }, out written);
                // Refused before the file is complete: the hidden file goes, the target stays as it was.
                if (far is not null) throw new OperationCanceledException();
            });
        }
        catch (OperationCanceledException) when (far is not null)
        {
            LogTooLongDelta(far.Value);
            return false;
        }
        WrittenEvents = written;
        return true;
    }

    private static void LogTooLongDelta((int Track, long Tick, long Delta) far) =>
        Log.Warning(string.Format(Inv, "SYNOWriter - A delta time of {0} ticks (track {1}, tick {2}) cannot be written: a MIDI file holds at most {3}. Operation canceled.",
            far.Delta, far.Track, far.Tick, SmfExport.MaxDelta));

    private MidiEvent? Convert(SYNOEvent e, out MidiEvent? off)
    {
        off = null;
        int ch = e.Channel + 1;
        switch (e.Command)
        {
            case SYNOCommand.NoteOn:
                if (e.Length < 0)
                {
                    Log.Warning("BuildVanticMidi - NoteOn with negative duration not processed. NoteOff Missing? " + e);
                    return null;
                }
                off = new NoteEvent(e.Tick + e.Length, ch, MidiCommandCode.NoteOff, e.Value, 0);
                return new NoteEvent(e.Tick, ch, MidiCommandCode.NoteOn, e.Value, e.Velocity);
            case SYNOCommand.ControlChange:
                return new ControlChangeEvent(e.Tick, ch, (MidiController)(byte)e.Controller, e.Value);
            case SYNOCommand.PatchChange:
                return new PatchChangeEvent(e.Tick, ch, e.Value);
            case SYNOCommand.ChannelAfterTouch:
                return new ChannelAfterTouchEvent(e.Tick, ch, e.Value);
            case SYNOCommand.PitchWheelChange:
                return new PitchWheelChangeEvent(e.Tick, ch, e.Value);
            case SYNOCommand.MetaEvent:
                return ConvertMeta(e);
            case SYNOCommand.Sysex or SYNOCommand.Eox when e.Data is not null:
                return new SmfSysexEvent(e.Tick, (byte)e.Command, e.Data);
            default:
                return null;
        }
    }

    private MidiEvent? ConvertMeta(SYNOEvent e)
    {
        uint v = (uint)e.Value;
        // A payload kept from a loaded file goes back as it came.
        if (e.Data is not null) return new RawMetaEvent((MetaEventType)(byte)e.Meta, e.Tick, e.Data);
        switch (e.Meta)
        {
            case SYNOMeta.SetTempo:
                return new TempoEvent(e.Value, e.Tick);
            case SYNOMeta.TimeSignature:
                return new TimeSignatureEvent(e.Tick, SYNOEvent.ExtractFromInt(v, 0), SYNOEvent.ExtractFromInt(v, 1), SYNOEvent.ExtractFromInt(v, 2), SYNOEvent.ExtractFromInt(v, 3));
            case SYNOMeta.KeySignature:
                return new KeySignatureEvent((sbyte)SYNOEvent.ExtractFromInt(v, 0), SYNOEvent.ExtractFromInt(v, 1), e.Tick);
            case SYNOMeta.Marker or SYNOMeta.CuePoint when e.Info is not null:
                return SmfExport.Text((MetaEventType)(byte)e.Meta, e.Info, e.Tick, ExtendedText);
            case SYNOMeta.Marker:
            case SYNOMeta.CuePoint:
            case SYNOMeta.MidiChannel:
            case SYNOMeta.MidiPort:
            case SYNOMeta.SmpteOffset:
                return null;
            default:
                if (e.Info is null)
                {
                    Log.Warning("This Meta MIDI event is not processed by Sorvane: " + e.Meta);
                    return null;
                }
                return SmfExport.Text((MetaEventType)(byte)e.Meta, e.Info, e.Tick, ExtendedText);
        }
    }

    private readonly Dictionary<string, int> _notWritten = new(StringComparer.Ordinal);

    /// <summary>What the last write left out, by kind ("Meta MidiPort", "KeyAfterTouch"...), with how many of each.</summary>
    public IReadOnlyDictionary<string, int> NotWritten => _notWritten;

    /// <summary>MIDI events the last successful write put in the file, end-of-track events not counted.</summary>
    public int WrittenEvents { get; private set; }

    private void NotWrittenOne(SYNOEvent e)
    {
        string kind = e.Command == SYNOCommand.MetaEvent ? "Meta " + e.Meta : e.Command.ToString();
        _notWritten[kind] = _notWritten.GetValueOrDefault(kind) + 1;
    }

    /// <summary>Writes the sequence as a Standard MIDI File; an existing file is replaced only once the new one is complete.</summary>
    /// <returns>False, with the reason logged, for more than 16 channels, no event, a format, resolution or track a MIDI file cannot hold, or a failed write.</returns>
    public bool WriteToFile(string filename) => Write(midi => SmfExport.ExportToFile(midi, filename), filename);

    /// <summary>Writes the sequence to a stream; the same checks as <see cref="WriteToFile"/>.</summary>
    public bool WriteToStream(Stream stream) => Write(midi => SmfExport.Export(midi, stream));

    private bool Write(Action<MidiEventCollection> export, string? filename = null)
    {
        if (ChannelCount >= 17)
        {
            Log.Warning("SYNOWriter - Writing MIDI file with more than 16 channels is not possible. Operation canceled.");
            return false;
        }
        if (SYNO_MidiEvents is null || SYNO_MidiEvents.Count == 0)
        {
            Log.Warning("SYNOWriter - Write - MidiEvents is null or empty.");
            return false;
        }
        if (Unwritable() is { } reason)
        {
            Log.Warning("SYNOWriter - " + reason + " Operation canceled.");
            return false;
        }
        try
        {
            if (filename is not null && WritesTrackByTrack()) return WriteTrackByTrack(filename);
            var midi = BuildVanticMidi();
            if (SmfExport.TooLongDelta(midi) is { } far)
            {
                LogTooLongDelta(far);
                return false;
            }
            export(midi);
            int written = 0;
            for (int t = 0; t < midi.Tracks; t++)
                foreach (var e in midi[t])
                    if (!MidiEvent.IsEndTrack(e)) written++;
            WrittenEvents = written;
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    // The file header holds the format, the track count and the resolution in 16 bits each (a resolution with the
    // top bit set means SMPTE time): a sequence beyond them would be written as a different, broken file.
    private string? Unwritable()
    {
        if (MidiFileType is not (0 or 1))
            return string.Format(Inv, "MIDI file type {0} cannot be written, only 0 or 1.", MidiFileType);
        if (TimeDivision != 0)
        {
            if (TimeDivision is < 0x8000 or > 0xFFFF || (TimeDivision & 0xFF) == 0)
                return string.Format(Inv, "A time division of 0x{0:X4} cannot be written: not an SMPTE division.", TimeDivision);
        }
        else if (DeltaTicksPerQuarterNote is < 1 or > 0x7FFF)
            return string.Format(Inv, "A resolution of {0} ticks per quarter note cannot be written, only 1 to 32767.", DeltaTicksPerQuarterNote);
        if (MidiFileType == 1)
        {
            long last = 0;
            foreach (var e in SYNO_MidiEvents)
                last = Math.Max(last, e.Track);
            if (last > 0xFFFE)
                return string.Format(Inv, "Track {0} cannot be written, a MIDI file holds at most 65535 tracks.", last);
        }
        return null;
    }

    /// <summary>Writing into the application's MIDI resources is possible only inside the development environment.</summary>
    public bool WriteToMidiDB(string filename)
    {
        Log.Warning("WriteToMidiDB can be call only in editor mode not in a standalone application");
        return false;
    }

    /// <summary>Logs the resolution, tracks, maps and (the last 10000) events.</summary>
    public void LogWriter()
    {
        if (SYNO_MidiEvents is null || SYNO_MidiEvents.Count == 0)
        {
            Log.Warning("SYNOWriter - LogWriter - MidiEvents is null or empty");
            return;
        }
        Log.Info("<b>---------------- SYNOWriter: LogWriter ----------------</b>");
        Log.Info(string.Format(Inv, "<b>SYNO_DeltaTicksPerQuarterNote: {0}</b>", DeltaTicksPerQuarterNote));
        Log.Info(string.Format(Inv, "<b>SYNO_TrackCount: {0}</b>", TrackCount));
        LogTrackStat();
        LogTempoMap();
        LogSignMap();
        Log.Info(string.Format(Inv, "<b>MIDI events: {0}</b>", SYNO_MidiEvents.Count));
        int from = 0;
        if (SYNO_MidiEvents.Count >= 10000)
        {
            Log.Info("<b>*** Log only the 10.000 last MIDI events ***</b>");
            from = SYNO_MidiEvents.Count - 10000;
        }
        for (int i = from; i < SYNO_MidiEvents.Count; i++) Log.Info("   " + SYNO_MidiEvents[i]);
        Log.Info(new string('-', 62));
    }

    /// <summary>Logs the per-track counters.</summary>
    public void LogTrackStat()
    {
        if (SYNO_TrackStat is null)
        {
            Log.Info("   No track stat available, call CreateTracksStat() before.");
            return;
        }
        foreach (long track in _trackOrder)
        {
            var s = SYNO_TrackStat[track];
            if (s.CountAll > 0)
                Log.Info(string.Format(Inv, "   Track: {0,-2}\tCount event: {1,-3}\tPreset Change: {2,-2}\tNote: {3}", track, s.CountAll, s.CountPreset, s.CountNote));
        }
    }

    /// <summary>Logs the tempo map.</summary>
    public void LogTempoMap()
    {
        Log.Info(string.Format(Inv, "<b>SYNO_TempoMap: {0}</b>", SYNO_TempoMap.Count));
        foreach (var s in SYNO_TempoMap) Log.Info("   " + s);
    }

    /// <summary>Logs the signature map.</summary>
    public void LogSignMap()
    {
        Log.Info(string.Format(Inv, "<b>SYNO_SignMap: {0}</b>", SYNO_SignMap.Count));
        foreach (var s in SYNO_SignMap) Log.Info("   " + s);
    }

    /// <summary>Builds the file content and logs it event by event in the SMF library's text.</summary>
    public void LogRaw()
    {
        if (SYNO_MidiEvents is null || SYNO_MidiEvents.Count == 0)
        {
            Log.Warning("SYNOWriter - LogRaw - MidiEvents is null or empty");
            return;
        }
        var collection = BuildVanticMidi();
        Log.Info("---------------- SYNOWriter: LogRaw ----------------");
        Log.Info(string.Format(Inv, "MidiFileType: {0}", collection.MidiFileType));
        Log.Info(string.Format(Inv, "Tracks Count: {0}", collection.Tracks));
        for (int t = 0; t < collection.Tracks; t++)
        {
            var track = collection[t];
            for (int i = 0; i < track.Count; i++)
            {
                var e = track[i];
                string line = string.Format(Inv, "   Track:{0} {1}", t, e);
                if (e is NoteEvent { CommandCode: MidiCommandCode.NoteOn } on)
                {
                    for (int j = i + 1; j < track.Count; j++)
                    {
                        if (track[j] is NoteEvent { CommandCode: MidiCommandCode.NoteOff } off && off.Channel == on.Channel && off.NoteNumber == on.NoteNumber)
                        {
                            line += string.Format(Inv, " NoteOff at:  {0}", off.AbsoluteTime);
                            break;
                        }
                    }
                }
                Log.Info(line);
            }
        }
        Log.Info(new string('-', 62));
    }
}
