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
        if (Tarvo.IO.UnixFile.SameFile(input, output)) return Fail($"{output}: is the input file; give another OUT");
        SFLoad? load = Sf2Files.Load(input, out string reason);
        if (load is null) return Fail(reason);
        SFData sf = load.SfData;
        try
        {
            _ = new SFSave(output, sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {Reasons.Of(ex)}");
        }
        Console.WriteLine($"Wrote {output}: {sf.preset?.Length ?? 0} presets, {sf.inst?.Length ?? 0} instruments, {sf.Samples?.Length ?? 0} samples");
        if (load.RepairedLoops.Count == 0) return 0;
        // The writer keeps the repaired points: say which, so nobody takes the copy for the same loops.
        Console.WriteLine($"Repaired the loop points of {load.RepairedLoops.Count} sample{(load.RepairedLoops.Count == 1 ? "" : "s")} (in sample frames):");
        foreach (string repaired in load.RepairedLoops) Console.WriteLine("  " + CliText.OneLine(repaired));
        return 0;
    }
}
