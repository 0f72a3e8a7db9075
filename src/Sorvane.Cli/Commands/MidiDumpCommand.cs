using System.CommandLine;
using System.Globalization;
using Sorvane.Midi;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane midi dump FILE</c>: one line per loaded event in its full text form.</summary>
public sealed class MidiDumpCommand : CliCommand
{
    private readonly Argument<string> _file = CliOptions.Path("FILE", "The MIDI file");

    /// <summary>Makes the command.</summary>
    public MidiDumpCommand() : base("dump", "One line per loaded event in its full text form.", "sorvane midi dump song.mid | grep NoteOn")
    {
        Add(_file);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var load = MidiFiles.Load(parse.GetRequiredValue(_file), out string reason);
        if (load is null) return Fail(reason);
        // Written in chunks: a line at a time through the console's writer is slow on files of many events.
        var chunk = new System.Text.StringBuilder();
        foreach (var e in load.SYNO_MidiEvents!)
        {
            chunk.Append(CliText.OneLine(Line(e))).Append('\n');
            if (chunk.Length < 1 << 16) continue;
            Console.Out.Write(chunk.ToString());
            chunk.Clear();
        }
        Console.Out.Write(chunk.ToString());
        Console.Out.Flush();
        return 0;
    }

    /// <summary>The event's text form, with a time signature's denominator as a musician reads it (4, not the exponent 2).</summary>
    private static string Line(SYNOEvent e)
    {
        string text = e.ToString();
        if (e.Command != SYNOCommand.MetaEvent || e.Meta != SYNOMeta.TimeSignature) return text;
        int at = text.LastIndexOf("Denominator:", StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(text.AsSpan(at + 12), NumberStyles.Integer, CultureInfo.InvariantCulture, out int exponent) || exponent is < 0 or > 16)
            return text;
        return text[..(at + 12)] + (1 << exponent).ToString(CultureInfo.InvariantCulture);
    }
}
