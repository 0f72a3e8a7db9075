/*
 * Builds one SoundFont from whole SoundFonts and single presets, then names and saves it. Run
 * checks the output path, parses the inputs, lets SoundFontMerge.Build do the merging, and sets
 * two INFO texts before SFSave writes the file. Each failure it handles returns through Fail, and
 * the save is the first step that writes OUT.
 */
using System.CommandLine;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 merge OUT IN[:BANK:PRESET[=NEWBANK:NEWPRESET]]...</c>: one SoundFont out of whole SoundFonts and single presets.</summary>
public sealed class Sf2MergeCommand : CliCommand
{
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The SF2 file to write; left untouched when the merge fails");
    private readonly Argument<string[]> _in = new("IN")
    {
        Description = "A SoundFont (path or http/https URL), whole, or one preset of it as IN:BANK:PRESET, renumbered with IN:BANK:PRESET=NEWBANK:NEWPRESET",
        Arity = ArgumentArity.OneOrMore,
    };

    /// <summary>Makes the command.</summary>
    public Sf2MergeCommand() : base("merge", "Build one SoundFont out of whole SoundFonts and single presets of others.",
        "sorvane sf2 merge mix.sf2 /usr/share/sounds/sf2/FluidR3_GM.sf2:0:0 /usr/share/sounds/sf2/TimGM6mb.sf2:0:0=1:0",
        "sorvane sf2 merge drums.sf2 /usr/share/sounds/sf2/TimGM6mb.sf2:128:0 https://example.org/kit.sf2:128:0=128:1")
    {
        // OUT must be added first, because IN takes one or more values and so covers the rest of
        // the line.
        Add(_out);
        Add(_in);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string output = parse.GetRequiredValue(_out);
        // The full path gives a bare "mix.sf2" the current folder. Checking the folder here makes
        // a bad OUT fail before any input is loaded, which may mean a download.
        string folder = Path.GetDirectoryName(Path.GetFullPath(output)) ?? ".";
        if (!Directory.Exists(folder)) return Fail($"{output}: the folder {folder} does not exist");
        if (Directory.Exists(output)) return Fail($"{output}: is a folder");
        // ToList runs Parse on all inputs now, not later inside Build.
        var inputs = parse.GetRequiredValue(_in).Select(SoundFontMerge.Input.Parse).ToList();
        SoundFontMerge.Result? merged = null;
        // Needs a starting value because the compiler does not count the assignment inside the
        // lambda.
        string error = "";
        MidiFiles.Quietly(() => merged = SoundFontMerge.Build(inputs, out error));
        if (merged is null) return Fail(error);
        SFData sf = merged.SoundFont;
        // The font's name follows the output file, so "mix.sf2" is named "mix". Both texts must be
        // set before the save to reach the file.
        SoundFontBuilder.SetInfo(sf.info!, File_Chunk_ID.INAM_ID, Path.GetFileNameWithoutExtension(output));
        SoundFontBuilder.SetInfo(sf.info!, File_Chunk_ID.ISFT_ID, "Sorvane");
        try
        {
            _ = new SFSave(output, sf, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {Reasons.Of(ex)}");
        }
        // Printed only after the save has worked, so a failed run does not list merged parts.
        foreach (string line in merged.Lines) Console.WriteLine(line);
        Console.WriteLine($"Wrote {output}: {sf.preset!.Length} presets, {sf.inst!.Length} instruments, {sf.Samples!.Length} samples, {new FileInfo(output).Length} bytes");
        return 0;
    }
}
