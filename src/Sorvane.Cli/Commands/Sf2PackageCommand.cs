/*
 * Packages one SF2 file into a resources folder. The folder argument is checked before the
 * SoundFont is read, and the folder is made only after that read succeeds, so a bad input leaves
 * no new folder behind. SoundFontPackager.Package then does the writing and returns the counts for
 * the closing line. Failures come back through Fail with a one-line reason.
 */
using System.CommandLine;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Commands;

/// <summary><c>sorvane sf2 package IN RESOURCES_DIR [--name NAME]</c>: the packaged form, selected in the MIDI set.</summary>
public sealed class Sf2PackageCommand : CliCommand
{
    private readonly Argument<string> _in = CliOptions.Path("IN", "The SF2 file to package");
    private readonly Argument<string> _resources = CliOptions.Path("RESOURCES_DIR", "The resources folder that receives it (its MidiSet and SoundfontsDB)");
    private readonly Option<bool> _create = new("--create") { Description = "Make RESOURCES_DIR when it does not exist" };

    private readonly Option<string> _name = new("--name") { Description = "The packaged SoundFont's name (default: the file's name)", HelpName = "NAME" };

    /// <summary>Makes the command.</summary>
    public Sf2PackageCommand() : base("package", "Write the packaged form of a SoundFont and select it in the MIDI set.",
        "sorvane sf2 package font.sf2 src/Sorvane.Demo/Resources --name MyFont", "sorvane sf2 package font.sf2 build/resources --create")
    {
        Add(_in);
        Add(_resources);
        Add(_name);
        Add(_create);
    }

    /// <inheritdoc/>
    protected override int Run(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        string input = parse.GetRequiredValue(_in), resources = parse.GetRequiredValue(_resources);
        if (File.Exists(resources)) return Fail(resources + ": is a file, not a folder");
        // Taken before anything is made, because the catch block also uses it to tell a folder
        // this run made from one that was already there.
        bool create = !Directory.Exists(resources);
        if (create && !parse.GetValue(_create))
            return Fail(resources + ": the folder does not exist (give --create to make it)");
        SFData? sf = Sf2Files.Read(input, out string reason);
        if (sf is null) return Fail(reason);
        // Without --name, "fonts/My.sf2" gives "My", passed through EscapeConvert; a name given by
        // the user is passed on as typed.
        string name = parse.GetValue(_name) ?? SFFile.EscapeConvert(Path.GetFileNameWithoutExtension(input));
        try
        {
            if (create) Directory.CreateDirectory(resources);
            SoundFontInfo info = SoundFontPackager.Package(sf, resources, name, input);
            Console.WriteLine($"Packaged {name}: {info.PatchCount} presets, {info.WaveCount} waves ({info.WaveSize} bytes), selected in the MIDI set");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            // Undoes only this run's own folder, and only while it is empty: Directory.Delete
            // without the recursive flag throws on a folder with entries, and a throw here would
            // hide the reason reported below.
            if (create && Directory.Exists(resources) && !Directory.EnumerateFileSystemEntries(resources).Any())
                Directory.Delete(resources);
            return Fail(resources + ": " + Reasons.Of(ex));
        }
    }
}
