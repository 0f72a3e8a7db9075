/*
 * Converts a SoundFont to compressed SF3 or to plain SF2, with the direction set only by the
 * extension of OUT. Run loads the input through Sf2Files.Read, changes the loaded data in place,
 * saves it with SFSave, then prints a summary. A failure in reading or compressing returns before
 * the save starts, so OUT is not touched by it.
 */
using System.CommandLine;
using System.Globalization;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary>
/// <c>sorvane sf2 convert IN OUT [--quality Q]</c>: writes a compressed SoundFont (SF3) as a plain SF2 file of its
/// decoded 16-bit samples (version 2.04), or, when OUT ends in .sf3, compresses an SF2's samples into an SF3.
/// </summary>
public sealed class Sf2ConvertCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The SF2 or SF3 file to read");
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The file to write: an SF3 when it ends in .sf3, else a plain SF2");

    /// <summary>
    /// The parser must return a number, so the default stands in when ParseDouble gives null. The
    /// invariant culture keeps a decimal point in the help text on every system.
    /// </summary>
    private readonly Option<double> _quality = new("--quality")
    {
        Description = $"Vorbis quality of the samples compressed into an SF3, from -0.1 (smallest) to 1 (best); default {SoundFontCompressor.DefaultQuality.ToString(CultureInfo.InvariantCulture)}",
        HelpName = "Q",
        DefaultValueFactory = _ => SoundFontCompressor.DefaultQuality,
        CustomParser = r => CliOptions.ParseDouble(r, -0.1, 1, "--quality takes a number from -0.1 to 1") ?? SoundFontCompressor.DefaultQuality,
    };

    /// <summary>Makes the command.</summary>
    public Sf2ConvertCommand() : base("convert",
        "Write a compressed SoundFont (SF3) as a plain SF2 file with 16-bit samples (version 2.04), or compress an SF2 " +
        "into an SF3 (Ogg Vorbis samples) when OUT ends in .sf3. Compression is lossy: an SF3 made from an SF2 decodes close to, not exactly to, its samples.",
        "sorvane sf2 convert /usr/share/sounds/sf3/MuseScore_General_Lite.sf3 MuseScore_General_Lite.sf2",
        "sorvane sf2 convert /usr/share/sounds/sf2/TimGM6mb.sf2 TimGM6mb.sf3 --quality 0.6")
    {
        // Arguments are matched in the order they are added, so IN has to come before OUT.
        Add(_in);
        Add(_out);
        Add(_quality);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string input = parse.GetRequiredValue(_in), output = parse.GetRequiredValue(_out);
        SFData? sf = Sf2Files.Read(input, out string reason);
        if (sf is null) return Fail(reason);
        // Case is ignored, so "Kit.SF3" also compresses. The format of the input plays no part in
        // the choice.
        bool toSf3 = output.EndsWith(".sf3", StringComparison.OrdinalIgnoreCase);
        // Counted before the data is changed below, because the summary reports what the input
        // held.
        int already = Sf2Files.CompressedCount(sf), compressed = 0, keptPcm = 0;
        if (toSf3)
        {
            // A negative count means failure, with the reason in problem; zero is a valid result,
            // as when each sample was compressed already.
            compressed = SoundFontCompressor.Compress(sf, (float)parse.GetValue(_quality), 0, out keptPcm, out string? problem);
            if (compressed < 0) return Fail($"{input}: {problem}");
        }
        else
        {
            // Runs for an input without compressed samples too; the summary then says it was
            // written as a plain SF2.
            sf.DropCompressedForm();
        }
        try
        {
            _ = new SFSave(output, sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {Reasons.Of(ex)}");
        }
        // Read after the conversion, so it describes the data that was saved. The minor part is
        // padded to two digits: 2 and 4 give "2.04".
        string version = $"version {sf.version.major}.{sf.version.minor:00}";
        long size = new FileInfo(output).Length;
        if (toSf3)
        {
            // The "already compressed" and "kept as PCM" parts appear only when their counts are
            // above zero.
            Console.WriteLine($"Wrote {output}: {compressed} sample{(compressed == 1 ? "" : "s")} compressed" +
                (already > 0 ? $", {already} already compressed" : "") + (keptPcm > 0 ? $", {keptPcm} kept as PCM (a rate the encoder does not take)" : "") +
                $", {size} bytes, an SF3");
        }
        else
        {
            Console.WriteLine(already == 0
                ? $"Wrote {output}: {input} holds no compressed sample, written as a plain SF2 ({version})"
                : $"Wrote {output}: {already} compressed sample{(already == 1 ? "" : "s")} decoded, {sf.SampleData?.Length ?? 0} bytes of 16-bit samples, {version}");
        }
        return 0;
    }
}
