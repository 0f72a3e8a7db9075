/*
 * Writes a smaller SoundFont cut down to what a set of MIDI files can sound. The full font is read
 * first, then the events of every MIDI file are gathered into a single PresetUsage, and only then
 * does SoundFontSubset.Build make the reduced data that SFSave writes. Anything unreadable ends
 * the run before the output is written.
 */
using System.CommandLine;
using System.Diagnostics;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 subset IN OUT --for FILE.mid...</c>: only what the given MIDI files can sound.</summary>
public sealed class Sf2SubsetCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The full SoundFont (path or http/https URL)");
    private readonly Argument<string> _out = CliOptions.Path("OUT", "The SF2 file to write; left untouched when the command fails");
    private readonly Option<string[]> _for = new("--for")
    {
        Description = "The MIDI files the subset is for (one or more)",
        HelpName = "FILE.mid",
        Required = true,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    /// <summary>Makes the command.</summary>
    public Sf2SubsetCommand() : base("subset", "Write a SoundFont holding only the presets, zones and samples the given MIDI files can sound.",
        "sorvane sf2 subset /usr/share/sounds/sf2/FluidR3_GM.sf2 game.sf2 --for title.mid level1.mid level2.mid")
    {
        Add(_in);
        Add(_out);
        Add(_for);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var clock = Stopwatch.StartNew();
        string input = parse.GetRequiredValue(_in), output = parse.GetRequiredValue(_out);
        // GetFullPath lets a bare "game.sf2" resolve to the current folder; on the bare name
        // GetDirectoryName would return an empty string, which Directory.Exists rejects.
        string folder = Path.GetDirectoryName(Path.GetFullPath(output)) ?? ".";
        if (!Directory.Exists(folder)) return Fail($"{output}: the folder {folder} does not exist");
        if (Directory.Exists(output)) return Fail($"{output}: is a folder");
        string[] midis = parse.GetRequiredValue(_for);

        // Both variables get a value here because the compiler does not count assignments made
        // inside the lambda below.
        SFData? full = null;
        string reason = "";
        MidiFiles.Quietly(() => full = SoundFontSource.Read(input, out reason));
        if (full is null) return Fail($"{input}: {reason}");
        // One usage object collects all the files, so the subset serves their union; the first
        // file that fails to load stops the command.
        var usage = new PresetUsage(full);
        foreach (string midi in midis)
        {
            var load = MidiFiles.Load(midi, out string why);
            if (load is null) return Fail(why);
            usage.Add(load.SYNO_MidiEvents ?? []);
        }
        SFData subset = SoundFontSubset.Build(full, usage, out var kept);
        try
        {
            _ = new SFSave(output, subset, SFFile.SfSource.SF2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail($"{output}: {Reasons.Of(ex)}");
        }
        Console.WriteLine("Kept (bank:preset name, preset zones, instrument zones):");
        foreach (var k in kept) Console.WriteLine($"  {k.Bank:000}:{k.Num:000} {k.Name,-20} {k.Zones,3} {k.InstrumentZones,4}");
        // A web input has no local length, so -1 marks its size as unknown. The output is measured
        // here, after SFSave has run.
        long before = SoundFontSource.IsWeb(input) ? -1 : new FileInfo(input).Length, after = new FileInfo(output).Length;
        Console.WriteLine($"Wrote {output}: {subset.preset!.Length} presets, {subset.inst!.Length} instruments, {subset.Samples!.Length} samples");
        // The test also keeps the percentage from dividing by zero. With 4,000,000 bytes before
        // and 1,000,000 after, it prints 25.0 %.
        Console.WriteLine(before > 0
            ? $"Size: {Size(before)} -> {Size(after)} ({100.0 * after / before:0.0} %), in {clock.Elapsed.TotalSeconds:0.00} s"
            : $"Size: {Size(after)}, in {clock.Elapsed.TotalSeconds:0.00} s");
        return 0;
    }

    /// <summary>
    /// Switches unit at 1,048,576 bytes: 1,572,864 gives "1.5 MB", while 524,288 gives "512.0 KB".
    /// </summary>
    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MB" : $"{bytes / 1024.0:0.0} KB";
}
