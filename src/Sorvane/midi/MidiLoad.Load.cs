using System.Globalization;
using System.Text;
using Sorvane.Platform;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Midi;

public partial class MidiLoad
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private long _loadStart;

    /// <summary>Largest MIDI file loaded, in bytes (256 MB): a larger one is refused before it is read.</summary>
    public static long MaxFileBytes { get; set; } = 256L << 20;

    /// <summary>The one-line refusal of a file of <paramref name="bytes"/> bytes, or null when it is within <see cref="MaxFileBytes"/>.</summary>
    public static string? TooLarge(long bytes) =>
        bytes <= MaxFileBytes ? null
        : string.Format(Inv, "the file is {0:F1} MB, more than the {1:F1} MB a MIDI file may have", bytes / 1048576.0, MaxFileBytes / 1048576.0);

    /// <summary>Loads a Standard MIDI File held in memory; a format-0 file is split into one track per channel.</summary>
    /// <returns>False, with the reason in the log, when the bytes are not a MIDI file or hold no event.</returns>
    public bool SYNO_Load(byte[] datamidi, bool strict = false)
    {
        InitMidiLoadAttributes();
        _loadStart = Clock.Current.StopwatchTimestamp;
        try
        {
            if (datamidi is null || datamidi.Length == 0) throw new FormatException("No MIDI data to load");
            if (TooLarge(datamidi.Length) is { } tooLarge) throw new SorvaneException(tooLarge);
            return LoadBytes(datamidi, strict, SYNO_ExtendedText);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>Loads a Standard MIDI File from a path.</summary>
    /// <returns>False, with the reason in the log, when the file cannot be read or is not a MIDI file.</returns>
    public bool SYNO_LoadFile(string filename, bool strict = false)
    {
        byte[] bytes;
        try
        {
            if (TooLarge(new FileInfo(filename).Length) is { } tooLarge) throw new SorvaneException(tooLarge);
            bytes = File.ReadAllBytes(filename);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
        return SYNO_Load(bytes, strict);
    }

    /// <summary>Takes over the sequence of a writer without writing a file; the event list is shared, not copied.</summary>
    public bool SYNO_Load(SYNOWriter mfw2)
    {
        InitMidiLoadAttributes();
        _loadStart = Clock.Current.StopwatchTimestamp;
        try
        {
            ArgumentNullException.ThrowIfNull(mfw2);
            SYNO_MidiEvents = mfw2.SYNO_MidiEvents;
            SYNO_TempoMap = mfw2.SYNO_TempoMap;
            SYNO_SignMap = mfw2.SYNO_SignMap;
            SYNO_DeltaTicksPerQuarterNote = mfw2.DeltaTicksPerQuarterNote;
            if (SYNO_TempoMap is { Count: > 0 }) SYNO_MicrosecondsPerQuarterNote = SYNO_TempoMap[0].MicrosecondsPerQuarterNote;
            else
            {
                SYNO_MicrosecondsPerQuarterNote = 500000;
                Log.Warning("No tempo map detected");
            }
            SYNO_TempoMap = [];
            SYNO_SignMap = [];
            TimingPass();
            if (SYNO_LogLoadEvents) SYNO_DisplayMidiAttributes();
            return true;
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    // The usual load makes the records as it reads; a strict or logged load parses first, for its warnings and its log.
    private bool LoadBytes(byte[] bytes, bool strict, bool extendedText)
    {
        if (!strict && !SYNO_LogLoadEvents) return LoadRecords(bytes, extendedText);
        MidiFile = SmfReader.Parse(bytes, strict, extendedText);
        return LoadParsed(MidiFile);
    }

    /// <summary>Steps after the parse: resolution, conversion, sort, timing, summary. Throws on a file without events.</summary>
    internal bool LoadParsed(SmfFile file)
    {
        TimeDivision = file.Resolution;
        SYNO_DeltaTicksPerQuarterNote = IsSmpte ? SmpteResolution(file.Resolution) : file.Resolution;
        var events = ConvertTracks(file);
        if (events.Count == 0) throw new SorvaneException("No midi event found");
        MidiEventSort.Sort<MidiEventSort.ByTick>(events);
        MidiEventSort.Sort<MidiEventSort.ByComparer>(events);
        SYNO_MidiEvents = events;
        TimingPass();
        if (SYNO_LogLoadEvents) SYNO_DisplayMidiAttributes();
        return true;
    }

    // The ticks of the equivalent quarter note (see SYNO_DeltaTicksPerQuarterNote) for an SMPTE division.
    private static int SmpteResolution(int division)
    {
        int code = SmpteFrameCode(division), ticks = division & 0xFF;
        if (code is not (24 or 25 or 29 or 30))
            throw new SorvaneException(string.Format(Inv, "SMPTE time division 0x{0:X4}: {1} frames per second does not exist, only 24, 25, 29.97 and 30", division, code));
        if (ticks == 0)
            throw new SorvaneException(string.Format(Inv, "SMPTE time division 0x{0:X4}: 0 ticks per frame", division));
        return (code == 29 ? 30 : code) * ticks;
    }

    // The tempo that makes a quarter note last one second (1.001 s at 29.97 frames per second), 0 without SMPTE time.
    private int SmpteTempo => !IsSmpte ? 0 : SmpteFrameCode(TimeDivision) == 29 ? 1001000 : 1000000;

    private static readonly SmfTrack Empty = new(0);

    // The tracks to convert in order: each parsed track whole, or for a format-0 file the multi-track layout of
    // SmfReader.ConvertToMultiTrack (non-channel events, then one track per channel present) as index lists into its
    // one track, each ending with an end of track at its last time. The final sort orders each tick as that split did.
    private static List<(SmfTrack Parsed, int[]? Indices, bool EndAdded)> TracksToConvert(SmfFile file)
    {
        var tracks = new List<(SmfTrack, int[]?, bool)>();
        if (file.Format != 0)
        {
            foreach (var t in file.Tracks) tracks.Add((t, null, false));
            return tracks;
        }
        foreach (var t in file.Tracks)
        {
            var events = t.Events;
            var counts = new int[17];
            foreach (ref readonly SmfEvent e in events)
                if (!e.IsEndTrack) counts[Slot(e)]++;
            var slots = new int[17][];
            for (int k = 0; k < 17; k++) slots[k] = new int[counts[k]];
            Array.Clear(counts);
            for (int i = 0; i < events.Length; i++)
                if (!events[i].IsEndTrack) slots[Slot(events[i])][counts[Slot(events[i])]++] = i;
            foreach (int[] indices in slots)
                if (indices.Length > 0) tracks.Add((t, indices, true));
        }
        return tracks;
    }

    private static int Slot(in SmfEvent e) => e.Status < 0xF0 ? (e.Status & 0x0F) + 1 : 0;

    private List<SYNOEvent> ConvertTracks(SmfFile file)
    {
        var tracks = TracksToConvert(file);
        int total = 0;
        foreach (var (parsed, indices, _) in tracks) total += indices?.Length ?? parsed.Count;
        var list = new List<SYNOEvent>(total);
        var texts = new LoadTexts();

        for (int track = 0; track < tracks.Count; track++)
        {
            var (parsed, indices, endAdded) = tracks[track];
            // A parsed track of its own is let go once converted: the records and the parse never stand side by side whole.
            if (indices is null) file.Tracks[track] = Empty;
            int count = indices?.Length ?? parsed.Count;
            for (int k = 0; k <= count; k++)
            {
                SmfEvent e;
                if (k < count) e = parsed[indices is null ? k : indices[k]];
                else if (endAdded) e = EndOfTrack(parsed[indices![^1]].Time);
                else break;
                if (e.IsEndTrack && !SYNO_KeepEndTrack) continue;
                var ev = MakeRecord(file, e, texts);
                if (ev is null) continue;
                ev.Track = track;
                list.Add(ev);
                if (SYNO_LogLoadEvents) LogConvertedEvent(ev, e);
            }
        }
        texts.ApplyTo(this);
        return list;
    }

    private static SmfEvent EndOfTrack(long time) => new() { Time = time, Status = 0xFF, MetaType = 0x2F, NoteLength = -1 };

    // The record of one parsed event with its tick and channel (the caller sets the track), or null for an event
    // that makes none: a note-off unless note-offs are kept, a note-on nothing closes (kept as a note-off when
    // note-offs are), an event the toolkit does not process.
    private SYNOEvent? MakeRecord(SmfFile file, in SmfEvent e, LoadTexts texts)
    {
        SYNOEvent? ev = null;
        switch (e.Command)
        {
            case 0x80:
                if (SYNO_KeepNoteOff)
                    ev = new SYNOEvent { Command = SYNOCommand.NoteOff, Value = e.Data1, Velocity = e.Data2, Duration = 0, Length = 0 };
                break;
            case 0x90:
                if (e.IsPaired)
                    ev = new SYNOEvent { Command = SYNOCommand.NoteOn, Value = e.Data1, Velocity = e.Data2, Length = e.NoteLength };
                else if (SYNO_KeepNoteOff)
                    ev = new SYNOEvent { Command = SYNOCommand.NoteOff, Value = e.Data1, Velocity = e.Data2, Duration = -1, Length = 0 };
                break;
            case 0xB0:
                ev = new SYNOEvent { Command = SYNOCommand.ControlChange, Controller = (SYNOController)e.Data1, Value = e.Data2 };
                break;
            case 0xC0:
                ev = new SYNOEvent { Command = SYNOCommand.PatchChange, Value = e.Data1 };
                break;
            case 0xE0:
                ev = new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Value = e.PitchWheel };
                break;
            case 0xFF:
                ev = ConvertMeta(file, e, texts);
                break;
            case 0xF0 or 0xF7:
                // Kept with its bytes: the synthesizer ignores it, a rewrite of the sequence keeps it.
                ev = new SYNOEvent { Command = (SYNOCommand)e.Status, Data = file.Data(e).ToArray() };
                break;
            default:
                if (SYNO_LogLoadEvents) Log.Warning("This MIDI event is not processed by Sorvane: " + e.ToString());
                break;
        }
        if (ev is null) return null;
        ev.Tick = e.Time;
        ev.Channel = e.Status < 0xF0 ? e.Status & 0x0F : 0;
        return ev;
    }

    // The texts of a load's meta events, gathered in the order the records are made.
    private sealed class LoadTexts
    {
        public StringBuilder? TrackName, InstrumentName, ProgramName, Text, Copyright;

        public void ApplyTo(MidiLoad load)
        {
            if (TrackName is not null) load.SequenceTrackName = TrackName.ToString();
            if (InstrumentName is not null) load.TrackInstrumentName = InstrumentName.ToString();
            if (ProgramName is not null) load.ProgramName = ProgramName.ToString();
            if (Text is not null) load.TextEvent = Text.ToString();
            if (Copyright is not null) load.Copyright = Copyright.ToString();
        }
    }

    private SYNOEvent ConvertMeta(SmfFile file, in SmfEvent e, LoadTexts texts)
    {
        var ev = new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = (SYNOMeta)e.MetaType };
        ReadOnlySpan<byte> d = file.Data(e);
        switch ((SYNOMeta)e.MetaType)
        {
            case SYNOMeta.SetTempo:
                int tempo = d.Length >= 3 ? d[0] << 16 | d[1] << 8 | d[2] : 0;
                ev.Value = tempo <= 0 ? 500000 : tempo;
                break;
            case SYNOMeta.TimeSignature:
                byte num = At(d, 0), den = At(d, 1), click = At(d, 2), n32 = At(d, 3);
                ev.Value = SYNOEvent.BuildIntFromBytes(num, den, click, n32);
                if (SYNO_TimeSigNumerator == 0) SYNO_TimeSigNumerator = num;
                if (SYNO_TimeSigDenominator == 0) SYNO_TimeSigDenominator = den;
                if (SYNO_TicksInMetronomeClick == 0) SYNO_TicksInMetronomeClick = click;
                if (SYNO_No32ndNotesInQuarterNote == 0) SYNO_No32ndNotesInQuarterNote = n32;
                break;
            case SYNOMeta.KeySignature:
                byte sf = At(d, 0), mi = At(d, 1);
                ev.Value = SYNOEvent.BuildIntFromBytes(sf, mi, 0, 0);
                if (SYNO_KeySigSharpsFlats == 0) SYNO_KeySigSharpsFlats = (sbyte)sf;
                if (SYNO_KeySigMajorMinor == 0) SYNO_KeySigMajorMinor = mi;
                break;
            case SYNOMeta.TextEvent:
            case SYNOMeta.Lyric:
            case SYNOMeta.Marker:
                ev.Info = file.Text(e);
                (texts.Text ??= new StringBuilder()).Append(ev.Info).Append(' ');
                break;
            case SYNOMeta.Copyright:
                ev.Info = file.Text(e);
                (texts.Copyright ??= new StringBuilder()).Append(ev.Info).Append(' ');
                break;
            case SYNOMeta.ProgramName:
                ev.Info = file.Text(e);
                (texts.ProgramName ??= new StringBuilder()).Append(ev.Info).Append(' ');
                break;
            case SYNOMeta.SequenceTrackName:
                ev.Info = file.Text(e);
                AppendLine(ref texts.TrackName, ev.Info);
                break;
            case SYNOMeta.TrackInstrumentName:
                ev.Info = file.Text(e);
                AppendLine(ref texts.InstrumentName, ev.Info);
                break;
            case SYNOMeta.EndTrack:
                ev.Info = "End Track";
                break;
            case SYNOMeta.CuePoint:
                ev.Info = file.Text(e);
                break;
            default:
                ev.Data = d.ToArray();
                if (SYNO_LogLoadEvents) Log.Warning("This Meta MIDI event is not processed by Sorvane: " + e.ToString());
                break;
        }
        return ev;
    }

    private static byte At(ReadOnlySpan<byte> d, int i) => i < d.Length ? d[i] : (byte)0;

    private static void AppendLine(ref StringBuilder? sb, string text)
    {
        sb ??= new StringBuilder();
        if (sb.Length > 0) sb.Append('\n');
        sb.Append(text);
    }

    private void LogConvertedEvent(SYNOEvent ev, in SmfEvent source)
    {
        string prefix = string.Format(Inv, "[I:{0:00000} A:{1:00000} R:{2:F2}] [Track:{3} Channel:{4,0}] ", ev.Index, ev.Tick, ev.RealTime / 1000f, ev.Track, ev.Channel);
        string body = ev.Command switch
        {
            SYNOCommand.NoteOn => string.Format(Inv, "NoteOn {0:000} {1,-4}\tDuration:{2,5} ticks {3:000} ms {4}\tVelocity:{5,3}",
                ev.Value, HelperNoteLabel.LabelFromMidi(ev.Value), ev.Length, ev.Duration, NoteLength(ev), ev.Velocity),
            SYNOCommand.NoteOff => string.Format(Inv, source.Command == 0x80 ? "NoteOff {0:000}\t{1,-4}\tFrom file" : "NoteOff {0:000}\t{1,-4}\tFrom NoteOn",
                ev.Value, HelperNoteLabel.LabelFromMidi(ev.Value)),
            SYNOCommand.ControlChange => string.Format(Inv, "Control 0x{0:X}/{1} {2}", (int)ev.Controller, ev.Controller, ev.Value),
            SYNOCommand.PatchChange => string.Format(Inv, "Preset   {0,3:000} {1}", ev.Value, MidiInstrument.NameOf(ev.Value)),
            SYNOCommand.PitchWheelChange => string.Format(Inv, "PitchWheelChange {0}", ev.Value),
            _ => ev.Meta switch
            {
                SYNOMeta.SetTempo => string.Format(Inv, "Meta     {0,-15} 'Tempo:{1:F2} MicrosecondsPerQuarterNote:{2}'",
                    ev.Meta, SYNOEvent.QuarterPerMicroSecond2BeatPerMinute(ev.Value), ev.Value),
                SYNOMeta.TimeSignature => string.Format(Inv, "Numerator:{0} Denominator:{1}", SYNOEvent.ExtractFromInt((uint)ev.Value, 0), SYNOEvent.ExtractFromInt((uint)ev.Value, 1)),
                SYNOMeta.KeySignature => string.Format(Inv, "SharpsFlats:{0} MajorMinor:{1}", SYNOEvent.ExtractFromInt((uint)ev.Value, 0), SYNOEvent.ExtractFromInt((uint)ev.Value, 1)),
                _ => string.Format(Inv, "Meta     {0,-15} '{1}'", ev.Meta, ev.Info),
            },
        };
        Log.Info(prefix + body);
    }
}
