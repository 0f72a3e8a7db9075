using System.CommandLine;
using System.Globalization;
using Sorvane.Midi;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi roundtrip IN OUT</c>: loads a MIDI file, imports it into the sequence writer and writes it.</summary>
public sealed class MidiRoundtripCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The MIDI file to load");
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The MIDI file to write");

    /// <summary>Makes the command.</summary>
    public MidiRoundtripCommand() : base("roundtrip", "Load a MIDI file, import it into the sequence writer, write it.",
        "sorvane midi roundtrip song.mid copy.mid")
    {
        Add(_in);
        Add(_out);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string input = parse.GetRequiredValue(_in), output = parse.GetRequiredValue(_out);
        if (Tarvo.IO.UnixFile.SameFile(input, output)) return Fail($"{output}: is the input file; give another OUT");
        var load = MidiFiles.Load(input, out string reason);
        if (load is null) return Fail(reason);
        // An SMPTE file keeps its division: its ticks are written unchanged under the header it came with.
        var writer = new SYNOWriter(load.SYNO_DeltaTicksPerQuarterNote) { TimeDivision = load.IsSmpte ? load.TimeDivision : 0 };
        bool ok = false;
        string? fault = MidiFiles.Quietly(() =>
        {
            // Channel events on track 0 (format 0 files) move to their own tracks, as the writer requires.
            foreach (var e in load.SYNO_MidiEvents!)
                if (e.Track == 0 && (int)e.Command is >= 0x80 and <= 0xEF) e.Track = e.Channel + 1;
            if (!writer.ImportFromEventsList(load.SYNO_MidiEvents!, load.SYNO_DeltaTicksPerQuarterNote, 0, Path.GetFileNameWithoutExtension(input))) return;
            writer.StableSortEvents();
            ok = writer.WriteToFile(output);
        });
        if (!ok) return Fail($"{output}: {(fault is null ? "not written" : Reasons.Text(fault))}");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Wrote {0}: {1} events, {2} tracks", output, writer.WrittenEvents, writer.TrackCount));
        if (writer.NotWritten.Count > 0)
        {
            string what = string.Join(", ", writer.NotWritten.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Value + " " + k.Key));
            Console.Error.WriteLine("sorvane: " + CommandPath + ": warning: not written, the writer holds no such events: " + what);
        }
        return 0;
    }
}
