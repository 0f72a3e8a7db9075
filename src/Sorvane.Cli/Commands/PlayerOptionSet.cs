/*
 * Declares the command-line arguments and options that several commands share, and turns their
 * parsed values into a PlayerOptions. A command calls AddTo once while it is being built, which
 * registers the symbols and a validator; after parsing it calls Read on the same instance. The
 * _many flag ties the steps together, since AddTo sets it and both the validator and Read use it
 * to pick the file argument that was added.
 */
using System.CommandLine;
using Sorvane.Synth.Dsp;

namespace Sorvane.Cli.Commands;

/// <summary>The arguments and options that <c>render</c> and <c>play</c> share: the MIDI file, the SoundFont, the synthesizer's settings.</summary>
internal sealed class PlayerOptionSet
{
    /// <summary>
    /// AddTo registers either this or Files, never both, so the two can share the name FILE in the
    /// help.
    /// </summary>
    public readonly Argument<string> File = CliOptions.Path("FILE", "The MIDI file");

    /// <summary>The MIDI files, for a command that takes several (in place of <see cref="File"/>).</summary>
    public readonly Argument<string[]> Files = new("FILE")
    {
        Description = "The MIDI file, or several with --out-dir",
        Arity = ArgumentArity.OneOrMore,
    };

    /// <summary>
    /// Must match the argument AddTo registered, because Read asks for a required value from the
    /// one it selects. When true, Read puts only the first of the files into PlayerOptions.File.
    /// </summary>
    private bool _many;

    /// <summary>
    /// Not marked Required: the validator in AddTo checks for it, so that the message is its own
    /// and appears only once a file was given.
    /// </summary>
    public readonly Option<string> SoundFont = new("--soundfont", "--sf")
    {
        Description = "An SF2 file, or the name of a packaged SoundFont (required)",
        HelpName = "SF",
    };

    /// <summary>
    /// A null from ParseInt gives 48000, the same rate as when the option is absent.
    /// </summary>
    public readonly Option<int> Rate = new("--rate")
    {
        Description = "Output rate in Hz, 12000 to 96000",
        HelpName = "HZ",
        DefaultValueFactory = _ => 48000,
        CustomParser = r => CliOptions.ParseInt(r, 12000, 96000, "--rate must be a whole number of Hz from 12000 to 96000") ?? 48000,
    };

    /// <summary>
    /// The value stays a string here, and Read converts it to the synthesizer's enum.
    /// </summary>
    public readonly Option<string> Interpolation = new("--interp")
    {
        Description = "Sample interpolation: none, linear, cubic or order7",
        HelpName = "none|linear|cubic|order7",
        DefaultValueFactory = _ => "linear",
        CustomParser = r =>
        {
            // The match is exact and case-sensitive: "cubic" passes, "Cubic" is an error.
            string? mode = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (mode is not null && InterpolationOf(mode) is not null) return mode;
            r.AddError("--interp must be none, linear, cubic or order7");
            // The error already fails the parse; a parser still has to return something, so it
            // gives the default.
            return "linear";
        },
    };

    public readonly Option<bool> Reverb = new("--reverb") { Description = "Turn the reverb on" };
    public readonly Option<bool> Chorus = new("--chorus") { Description = "Turn the chorus on" };
    public readonly Option<bool> Quiet = new("--quiet", "-q") { Description = "No progress bar" };

    public readonly Option<string> Resources = new("--resources")
    {
        Description = "The resources folder that holds packaged SoundFonts (default: the app's)",
        HelpName = "DIR",
    };

    /// <summary>Adds the file, the options, and the check that a SoundFont was given, to <paramref name="command"/>.</summary>
    public void AddTo(Command command, bool manyFiles = false)
    {
        _many = manyFiles;
        if (manyFiles) command.Add(Files);
        else command.Add(File);
        command.Add(SoundFont);
        command.Add(Rate);
        command.Add(Interpolation);
        command.Add(Reverb);
        command.Add(Chorus);
        command.Add(Quiet);
        command.Add(Resources);
        command.Validators.Add(r =>
        {
            // With no file given the check stays silent, so that a missing SoundFont is not
            // reported on top of the missing file.
            var given = _many ? r.GetResult(Files) : r.GetResult(File);
            if (given is null || given.Tokens.Count == 0) return;
            string? sf = r.GetValue(SoundFont);
            // An empty value, as in --soundfont "", counts as missing.
            if (string.IsNullOrEmpty(sf)) r.AddError("missing --soundfont SF (an SF2 file or the name of a packaged SoundFont)");
        });
    }

    /// <summary>The values of the shared options in <paramref name="parse"/>.</summary>
    public PlayerOptions Read(ParseResult parse) => new()
    {
        File = _many ? parse.GetRequiredValue(Files)[0] : parse.GetRequiredValue(File),
        SoundFont = parse.GetValue(SoundFont) ?? "",
        Resources = parse.GetValue(Resources),
        Rate = parse.GetValue(Rate),
        Interpolation = InterpolationOf(parse.GetValue(Interpolation) ?? "linear") ?? fluid_interp.Linear,
        Reverb = parse.GetValue(Reverb),
        Chorus = parse.GetValue(Chorus),
        Quiet = parse.GetValue(Quiet),
    };

    /// <summary>
    /// Returns null for an unknown name, which the option's parser uses as its test and Read as its
    /// cue for linear. A mode added here is accepted by both, but the help text and the error
    /// message list the names separately.
    /// </summary>
    private static fluid_interp? InterpolationOf(string mode) => mode switch
    {
        "none" => fluid_interp.None,
        "linear" => fluid_interp.Linear,
        "cubic" => fluid_interp.Cubic,
        "order7" => fluid_interp.Order7,
        _ => null,
    };
}
