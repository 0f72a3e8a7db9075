/*
 * Inspects a MIDI file as text or JSON, dumps its events, or rewrites it through the sequence
 * writer. Run picks the handler from the first argument and hands it the rest; each handler checks
 * its own argument count, then gets the file through Load. Load prints its own reason when it
 * returns null, so a handler then returns 1 without another message. Loading and writing both run
 * inside Quietly, which turns the toolkit's log into the reason shown after a failure. The exit
 * code is 0 on success and 1 otherwise.
 */
using System.Globalization;
using System.Text.Json;
using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi info|dump|roundtrip</c>: look into and rewrite Standard MIDI Files.</summary>
public sealed class MidiCommand : ICliCommand
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <inheritdoc/>
    public string Name => "midi";

    /// <inheritdoc/>
    public IReadOnlyList<string> Help { get; } =
    [
        "midi info FILE [--json]                       — format, tracks, resolution, events, notes, tempo, duration of a MIDI file",
        "midi dump FILE                                — one line per loaded event in its full text form",
        "midi roundtrip IN OUT                         — load a MIDI file, import it into the sequence writer, write it",
    ];

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        // Must come before the slice and args[0] below, which both need at least one element. With
        // one element the slice is empty, and the handler reports the missing file.
        if (args.Length == 0) return Fail("midi: missing sub-command (info, dump or roundtrip)");
        string[] rest = args[1..];
        return args[0] switch
        {
            "info" => Info(rest),
            "dump" => Dump(rest),
            "roundtrip" => Roundtrip(rest),
            _ => Fail($"midi: unknown sub-command '{args[0]}'"),
        };
    }

    /// <summary>
    /// The constant result lets a handler print and leave in one statement; Load ignores it and
    /// returns null instead.
    /// </summary>
    private static int Fail(string reason)
    {
        Console.Error.WriteLine("sorvane: " + reason);
        return 1;
    }

    /// <summary>Runs a toolkit call with the log kept off the console; returns the last warning or error it logged.</summary>
    private static string? Quietly(Action action)
    {
        // Each kept message replaces the one before, so the last one wins. It stays null when
        // nothing above Info was logged, and callers then say "unknown error".
        string? last = null;
        void Listen(LogEntry e)
        {
            if (e.Level != LogLevel.Info) last = e.Message;
        }
        // The earlier setting is remembered rather than assumed to be on, so a caller that had
        // already silenced the console keeps it silent.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.AddListener(Listen);
        try
        {
            action();
        }
        finally
        {
            // Runs also when the action throws, so neither the listener nor the silenced console
            // outlives the call. The exception itself still goes on to the caller.
            Log.RemoveListener(Listen);
            Log.ToConsole = console;
        }
        return last;
    }

    /// <summary>
    /// Reads the whole file, checks its time division and only then parses it. A result that is not
    /// null has loaded successfully, which is what the handlers rely on when they use its event
    /// list without a null check.
    /// </summary>
    private static MidiLoad? Load(string path)
    {
        // A folder ends here too, because File.Exists is true only for files.
        if (!File.Exists(path))
        {
            Fail($"{path}: file not found");
            return null;
        }
        byte[] bytes;
        try
        {
            // The file can still vanish or be unreadable after the check above, so read failures
            // become a one-line reason here. Other exception types are not caught.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"{path}: not loaded: {ex.Message}");
            return null;
        }
        // Times, tempo and durations all need a usable time division: the same refusal as render and play.
        if (MidiFileCheck.Division(path, bytes) is { } refusal)
        {
            Fail(refusal);
            return null;
        }
        var load = new MidiLoad { SYNO_KeepEndTrack = false };
        bool ok = false;
        // The lambda sets ok while Quietly returns the log text. Success is judged by ok alone,
        // since a load that succeeds may still have logged a warning.
        string? reason = Quietly(() => ok = load.SYNO_Load(bytes));
        if (!ok)
        {
            Fail($"{path}: not loaded: {reason ?? "unknown error"}");
            return null;
        }
        return load;
    }

    /// <summary>
    /// Gathers the figures once, then prints them either as one JSON object or as aligned text
    /// lines.
    /// </summary>
    private static int Info(string[] args)
    {
        // The switch may stand before or after the file name, and repeating it does no harm, since
        // all its copies are filtered out before the count. Any other extra word makes the count
        // wrong and is refused.
        bool json = args.Contains("--json");
        string[] files = args.Where(a => a != "--json").ToArray();
        if (files.Length != 1) return Fail("midi info: expected FILE [--json]");
        var load = Load(files[0]);
        if (load is null) return 1;
        var events = load.SYNO_MidiEvents!;
        int notes = events.Count(e => e.Command == SYNOCommand.NoteOn);
        int tempoChanges = events.Count(e => e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.SetTempo);
        // Without header data from the file, the format is given as 1 and the track count falls
        // back to the number of loaded tracks.
        int format = load.MidiFile?.Format ?? 1;
        int fileTracks = load.MidiFile?.TrackChunks ?? load.SYNO_TrackCount;
        if (json)
        {
            using var ms = new MemoryStream();
            using var w = new Utf8JsonWriter(ms);
            w.WriteStartObject();
            w.WriteString("file", files[0]);
            w.WriteNumber("format", format);
            w.WriteNumber("tracks", fileTracks);
            w.WriteNumber("resolution", load.SYNO_DeltaTicksPerQuarterNote);
            w.WriteNumber("timeDivision", load.TimeDivision);
            // These two keys appear only for SMPTE files, so a reader of the JSON must treat them
            // as optional.
            if (load.IsSmpte)
            {
                w.WriteNumber("smpteFramesPerSecond", Math.Round(load.SmpteFramesPerSecond, 3));
                w.WriteNumber("smpteTicksPerFrame", load.SmpteTicksPerFrame);
            }
            w.WriteNumber("events", events.Count);
            w.WriteNumber("notes", notes);
            w.WriteNumber("tempoChanges", tempoChanges);
            w.WriteNumber("initialTempoBpm", Math.Round(load.SYNO_InitialTempo, 3));
            w.WriteNumber("initialMicrosecondsPerQuarterNote", load.SYNO_MicrosecondsPerQuarterNote);
            w.WriteNumber("durationMs", Math.Round(load.SYNO_DurationMS, 3));
            w.WriteNumber("firstNoteTick", load.SYNO_TickFirstNote);
            w.WriteNumber("lastNoteTick", load.SYNO_TickLastNote);
            w.WriteNumber("lastTick", load.SYNO_TickLast);
            w.WriteNumber("timeSignatureNumerator", load.SYNO_NumberBeatsMeasure);
            w.WriteNumber("timeSignatureDenominator", load.SYNO_NumberQuarterBeat);
            w.WriteString("trackNames", load.SequenceTrackName);
            w.WriteEndObject();
            // The writer buffers its output, and its using declaration disposes it only when the
            // block ends. Without this flush, ToArray could miss some or all of the JSON.
            w.Flush();
            Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            return 0;
        }
        Console.WriteLine(string.Format(Inv, "File:              {0}", files[0]));
        Console.WriteLine(string.Format(Inv, "Format:            {0}", format));
        // Shows both counts because the tracks in the file and the tracks after loading can
        // differ.
        Console.WriteLine(string.Format(Inv, "Tracks:            {0} (loaded as {1})", fileTracks, load.SYNO_TrackCount));
        Console.WriteLine(load.IsSmpte
            ? string.Format(Inv, "Resolution:        SMPTE, {0:0.##} frames per second, {1} ticks per frame", load.SmpteFramesPerSecond, load.SmpteTicksPerFrame)
            : string.Format(Inv, "Resolution:        {0} ticks per quarter", load.SYNO_DeltaTicksPerQuarterNote));
        Console.WriteLine(string.Format(Inv, "Events:            {0}", events.Count));
        Console.WriteLine(string.Format(Inv, "Notes:             {0}", notes));
        Console.WriteLine(string.Format(Inv, "Tempo changes:     {0}", tempoChanges));
        Console.WriteLine(string.Format(Inv, "Initial tempo:     {0:F2} bpm ({1} µs per quarter)", load.SYNO_InitialTempo, load.SYNO_MicrosecondsPerQuarterNote));
        Console.WriteLine(string.Format(Inv, "Duration:          {0:F0} ms ({1})", load.SYNO_DurationMS, load.SYNO_Duration));
        Console.WriteLine(string.Format(Inv, "First note tick:   {0}", load.SYNO_TickFirstNote));
        Console.WriteLine(string.Format(Inv, "Last note tick:    {0}", load.SYNO_TickLastNote));
        // Track names come as one string with line breaks between them; joining them with " | "
        // keeps the entry on one line.
        if (load.SequenceTrackName.Length > 0) Console.WriteLine("Track names:       " + load.SequenceTrackName.Replace("\n", " | ", StringComparison.Ordinal));
        return 0;
    }

    private static int Dump(string[] args)
    {
        if (args.Length != 1) return Fail("midi dump: expected FILE");
        var load = Load(args[0]);
        if (load is null) return 1;
        // Bypasses the console's own writer, which flushes on every write, because a dump can run
        // to many lines. The text is buffered and reaches standard output in full when the using
        // disposes the writer on return.
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        foreach (var e in load.SYNO_MidiEvents!) stdout.WriteLine(e.ToString());
        return 0;
    }

    private static int Roundtrip(string[] args)
    {
        if (args.Length != 2) return Fail("midi roundtrip: expected IN OUT");
        // Checked before anything is read or written, so the input cannot be overwritten by its
        // own rewrite.
        if (Tarvo.IO.UnixFile.SameFile(args[0], args[1])) return Fail($"{args[1]}: is the input file; give another OUT");
        var load = Load(args[0]);
        if (load is null) return 1;
        // An SMPTE file keeps its division: its ticks are written unchanged under the header it came with.
        var writer = new SYNOWriter(load.SYNO_DeltaTicksPerQuarterNote) { TimeDivision = load.IsSmpte ? load.TimeDivision : 0 };
        bool ok = false;
        // An import that returns false leaves the lambda early with ok still false, so nothing is
        // written and the failure is reported below. The order is fixed: move events, import,
        // sort, write.
        string? reason = Quietly(() =>
        {
            // Channel events on track 0 (format 0 files) move to their own tracks, as the writer requires.
            foreach (var e in load.SYNO_MidiEvents!)
                if (e.Track == 0 && (int)e.Command is >= 0x80 and <= 0xEF) e.Track = e.Channel + 1;
            // The loop above has already changed the loaded events in place: a track 0 event with
            // Channel 9 now has Track 10, while commands from 0xF0 up stay on track 0.
            if (!writer.ImportFromEventsList(load.SYNO_MidiEvents!, load.SYNO_DeltaTicksPerQuarterNote, 0, Path.GetFileNameWithoutExtension(args[0]))) return;
            writer.StableSortEvents();
            ok = writer.WriteToFile(args[1]);
        });
        if (!ok) return Fail($"{args[1]}: not written: {reason ?? "unknown error"}");
        Console.WriteLine(string.Format(Inv, "Wrote {0}: {1} events, {2} tracks", args[1], writer.CountEvent, writer.TrackCount));
        return 0;
    }
}
