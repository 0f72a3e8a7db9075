using System.CommandLine;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 roundtrip IN OUT</c>: reads an SF2 file with the reader and writes it with the writer.</summary>
public sealed class Sf2RoundtripCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The SF2 file to read");
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The SF2 file to write");

    /// <summary>Makes the command.</summary>
    public Sf2RoundtripCommand() : base("roundtrip", "Read an SF2 file and write it again.", "sorvane sf2 roundtrip font.sf2 copy.sf2")
    {
        Add(_in);
        Add(_out);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string input = parse.GetRequiredValue(_in), output = parse.GetRequiredValue(_out);
        SFData? sf = Sf2Files.Read(input, out string reason);
        if (sf is null) return Fail(reason);
        try
        {
            _ = new SFSave(output, sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {ex.Message}");
        }
        Console.WriteLine($"Wrote {output}: {sf.preset?.Length ?? 0} presets, {sf.inst?.Length ?? 0} instruments, {sf.Samples?.Length ?? 0} samples");
        return 0;
    }
}
