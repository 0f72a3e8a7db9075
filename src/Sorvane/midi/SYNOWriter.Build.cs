using NAudio.Midi;
using Sorvane.Platform;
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
        // The events of each track in list order, gathered in one pass: no walk of the whole list per track.
        var byTrack = new Dictionary<long, List<SYNOEvent>>(_trackOrder.Count);
        foreach (var e in SYNO_MidiEvents)
        {
            if (!byTrack.TryGetValue(e.Track, out var list)) byTrack[e.Track] = list = [];
            list.Add(e);
        }
        long lastOfAll = 0;
        foreach (long track in _trackOrder)
        {
            int trackNumber = (int)Math.Min(track, int.MaxValue);
            while (MidiFileType != 0 && trackNumber >= collection.Tracks) collection.AddTrack();
            long latest = 0;
            bool ended = false;
            foreach (var e in byTrack[track])
            {
                if (ended) continue;
                if (e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.EndTrack)
                {
                    Log.Warning(string.Format(Inv, "Do not add endtrack, they are automatically processed by Sorvane, track:{0}", track));
                    ended = true;
                    continue;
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
                    collection.AddEvent(built, trackNumber);
                    latest = Math.Max(latest, built.AbsoluteTime);
                    if (off is not null)
                    {
                        collection.AddEvent(off, trackNumber);
                        latest = Math.Max(latest, off.AbsoluteTime);
                    }
                }
                catch (Exception ex)
                {
                    Log.Warning(string.Format(Inv, "Can't add event {0} {1}", e, ex.Message));
                }
            }
            if (MidiFileType != 0) collection.AddEvent(SmfExport.EndTrack(latest), trackNumber);
            lastOfAll = Math.Max(lastOfAll, latest);
        }
        if (MidiFileType == 0 && _trackOrder.Count > 0) collection.AddEvent(SmfExport.EndTrack(lastOfAll), 0);
        // Channel events the library moved off track 0 need their track's end to follow them.
        SmfExport.SortTracks(collection);
        SmfExport.EndTracks(collection);
        return collection;
    }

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
    public bool WriteToFile(string filename) => Write(midi => SmfExport.ExportToFile(midi, filename));

    /// <summary>Writes the sequence to a stream; the same checks as <see cref="WriteToFile"/>.</summary>
    public bool WriteToStream(Stream stream) => Write(midi => SmfExport.Export(midi, stream));

    private bool Write(Action<MidiEventCollection> export)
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
            var midi = BuildVanticMidi();
            if (SmfExport.TooLongDelta(midi) is { } far)
            {
                Log.Warning(string.Format(Inv, "SYNOWriter - A delta time of {0} ticks (track {1}, tick {2}) cannot be written: a MIDI file holds at most {3}. Operation canceled.",
                    far.Delta, far.Track, far.Tick, SmfExport.MaxDelta));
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
