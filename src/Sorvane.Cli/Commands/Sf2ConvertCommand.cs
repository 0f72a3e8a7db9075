using System.CommandLine;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary>
/// <c>sorvane sf2 convert IN OUT</c>: writes a compressed SoundFont (SF3) as a plain SF2 file of its decoded 16-bit
/// samples (version 2.04), the form every tool reads. One way only: nothing here compresses an SF2 into an SF3.
/// </summary>
public sealed class Sf2ConvertCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The SF3 (or SF2) file to read");
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The plain SF2 file to write");

    /// <summary>Makes the command.</summary>
    public Sf2ConvertCommand() : base("convert",
        "Write a compressed SoundFont (SF3) as a plain SF2 file with 16-bit samples (version 2.04). " +
        "Conversion goes one way: SF2 files are not compressed into SF3.",
        "sorvane sf2 convert /usr/share/sounds/sf3/MuseScore_General_Lite.sf3 MuseScore_General_Lite.sf2")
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
        int compressed = Sf2Files.CompressedCount(sf);
        sf.DropCompressedForm();
        try
        {
            _ = new SFSave(output, sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {Reasons.Of(ex)}");
        }
        Console.WriteLine(compressed == 0
            ? $"Wrote {output}: {input} holds no compressed sample, written as a plain SF2 (version {sf.version.major}.{sf.version.minor:00})"
            : $"Wrote {output}: {compressed} compressed sample{(compressed == 1 ? "" : "s")} decoded, {sf.SampleData?.Length ?? 0} bytes of 16-bit samples, version {sf.version.major}.{sf.version.minor:00}");
        return 0;
    }
}
