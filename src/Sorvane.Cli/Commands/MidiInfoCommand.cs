/*
 * Prints a summary of one MIDI file, either as aligned text lines or as a single JSON object. Run
 * does all the work: MidiFiles.Load reads and checks the file and gives a reason when it refuses
 * it, the loaded events are counted once, and then the JSON branch or the text branch prints and
 * returns 0. Both branches draw on the same locals and the same loader properties, so a figure
 * added to one has to be added to the other by hand.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Sorvane.Midi;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi info FILE [--json]</c>: format, tracks, resolution, events, notes, tempo and duration.</summary>
public sealed class MidiInfoCommand : CliCommand
{
    /// <summary>
    /// Numbers print alike on every machine: 120.5 keeps its point even where the locale writes a
    /// comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly Argument<string> _file = CliOptions.Path("FILE", "The MIDI file");
    private readonly Option<bool> _json = CliOptions.Json();

    /// <summary>Makes the command.</summary>
    public MidiInfoCommand() : base("info", "Format, tracks, resolution, events, notes, tempo and duration of a MIDI file.",
        "sorvane midi info song.mid", "sorvane midi info song.mid --json")
    {
        Add(_file);
        Add(_json);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string file = parse.GetRequiredValue(_file);
        var load = MidiFiles.Load(file, out string reason);
        if (load is null) return Fail(reason);
        var events = load.SYNO_MidiEvents!;
        // The counts are of the loaded list, not of everything in the file: Load asks the loader
        // to keep neither end-of-track events nor, with keepNoteOff left false, note-offs.
        int notes = events.Count(e => e.Command == SYNOCommand.NoteOn);
        // Every SetTempo counts, the opening one too, so a file that sets its tempo once at the
        // start reports 1.
        int tempoChanges = events.Count(e => e.Command == SYNOCommand.MetaEvent && e.Meta == SYNOMeta.SetTempo);
        // MidiFile can be null; the format is then reported as 1 and the track count falls back to
        // the loader's own.
        int format = load.MidiFile?.Format ?? 1;
        int fileTracks = load.MidiFile?.TrackChunks ?? load.SYNO_TrackCount;
        if (parse.GetValue(_json))
        {
            // The JSON is built in memory and printed as one string, so it goes through the
            // console's writer like the text output.
            using var ms = new MemoryStream();
            using var w = new Utf8JsonWriter(ms, CliJson.Options);
            w.WriteStartObject();
            w.WriteString("file", file);
            w.WriteNumber("format", format);
            w.WriteNumber("tracks", fileTracks);
            w.WriteNumber("resolution", load.SYNO_DeltaTicksPerQuarterNote);
            w.WriteNumber("timeDivision", load.TimeDivision);
            // These two properties are left out, not written as null, for a file timed in ticks
            // per quarter note, so a reader of the JSON has to test for them.
            if (load.IsSmpte)
            {
                // Three decimals are kept: a rate of 29.97003 is written as 29.97.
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
            // The names go out as loaded, line breaks included, because the JSON writer escapes
            // them; the text output has to flatten them instead.
            w.WriteString("trackNames", load.SequenceTrackName);
            w.WriteEndObject();
            // The writer buffers, so without this flush ms.ToArray() would miss the end of the
            // object.
            w.Flush();
            Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            return 0;
        }
        Console.WriteLine(string.Format(Inv, "File:              {0}", file));
        Console.WriteLine(string.Format(Inv, "Format:            {0}", format));
        // The loader counts the tracks its events use; a format 0 file keeps all of them on its one track chunk.
        Console.WriteLine(string.Format(Inv, "Tracks:            {0}", fileTracks));
        // The 0.## format drops needless zeros: 25 prints as 25, and 29.97 keeps both decimals.
        Console.WriteLine(load.IsSmpte
            ? string.Format(Inv, "Resolution:        SMPTE, {0:0.##} frames per second, {1} ticks per frame", load.SmpteFramesPerSecond, load.SmpteTicksPerFrame)
            : string.Format(Inv, "Resolution:        {0} ticks per quarter", load.SYNO_DeltaTicksPerQuarterNote));
        Console.WriteLine(string.Format(Inv, "Events:            {0}", events.Count));
        Console.WriteLine(string.Format(Inv, "Notes:             {0}", notes));
        Console.WriteLine(string.Format(Inv, "Tempo changes:     {0}", tempoChanges));
        Console.WriteLine(string.Format(Inv, "Initial tempo:     {0:F2} bpm ({1} µs per quarter)", load.SYNO_InitialTempo, load.SYNO_MicrosecondsPerQuarterNote));
        Console.WriteLine(string.Format(Inv, "Time signature:    {0}/{1}", load.SYNO_NumberBeatsMeasure, load.SYNO_NumberQuarterBeat));
        Console.WriteLine("Duration:          " + CliText.Duration(load.SYNO_DurationMS));
        Console.WriteLine(string.Format(Inv, "First note tick:   {0}", load.SYNO_TickFirstNote));
        Console.WriteLine(string.Format(Inv, "Last note tick:    {0}", load.SYNO_TickLastNote));
        // The line is left out when there are no names. Line breaks are replaced before OneLine
        // sees the text, so "Piano" and "Bass" on two lines print as "Piano | Bass".
        if (load.SequenceTrackName.Length > 0)
            Console.WriteLine("Track names:       " + CliText.OneLine(load.SequenceTrackName.Replace("\n", " | ", StringComparison.Ordinal)));
        return 0;
    }
}
