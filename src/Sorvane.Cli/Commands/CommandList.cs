/*
 * Builds the command tree: groups such as sf2 and midi hold their sub-commands, while render and
 * play stand at the top level. The order of the entries carries through to the result, and each
 * group also brings an example command line.
 */
using System.CommandLine;

namespace Sorvane.Cli.Commands;

/// <summary>Every command of <c>sorvane</c>, in the order the help lists them. A new command is one line here.</summary>
internal static class CommandList
{
    /// <summary>
    /// An expression body, not a stored list: each call makes new command objects, so two calls
    /// share no instances.
    /// </summary>
    public static IEnumerable<Command> All() =>
    [
        new CommandGroup("sf2", "Look into, rewrite, package, merge and subset SF2 SoundFonts.",
        [
            new Sf2InfoCommand(),
            new Sf2RoundtripCommand(),
            new Sf2ConvertCommand(),
            new Sf2PackageCommand(),
            new Sf2MergeCommand(),
            new Sf2SubsetCommand(),
        ], "sorvane sf2 info /usr/share/sounds/sf2/TimGM6mb.sf2"),
        new CommandGroup("midi", "Look into and rewrite Standard MIDI Files; list, hear and play to MIDI devices.",
        [
            new MidiInfoCommand(),
            new MidiDumpCommand(),
            new MidiRoundtripCommand(),
            new MidiDevicesCommand(),
            new MidiListenCommand(),
            new MidiSendCommand(),
        ], "sorvane midi info song.mid"),
        new RenderCommand(),
        new PlayCommand(),
        new CommandGroup("bench", "Measure the toolkit's speed.",
        [
            new BenchSynthCommand(),
        ], "sorvane bench synth --voices 256"),
    ];
}
