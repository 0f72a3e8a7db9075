using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;
using Sorvane.Cli.Commands;

namespace Sorvane.Cli;

/// <summary>The <c>sorvane</c> command: one tool for users and scripts.</summary>
/// <remarks>Exit codes: 0 done, 1 failed (one line on standard error says why), 2 usage error, 130 interrupted.</remarks>
public static class Program
{
    /// <summary>Runs the command line and returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Standard output carries the command's results only; the toolkit's log lines go to standard error.
        Tarvo.Logging.Log.InfoToStandardError = true;
        // "sorvane help midi info" is "sorvane midi info --help".
        if (args.Length > 0 && args[0] == "help") args = [.. args[1..], "--help"];
        var root = BuildRoot();
        // No response files: an argument such as "@take1.mid" is a file name here.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parse.Action is ParseErrorAction)
        {
            Console.Error.WriteLine(UsageErrors.Describe(parse));
            return CliCommand.UsageError;
        }
        return parse.Invoke(new InvocationConfiguration
        {
            Output = Console.Out,
            Error = Console.Error,
            EnableDefaultExceptionHandler = false,
        });
    }

    /// <summary>The root command with every command of <see cref="CommandList"/>, its help and its version option.</summary>
    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("sorvane — the Sorvane MIDI toolkit on the command line: SoundFonts, MIDI files, offline renders and playback.");
        root.HelpName = "sorvane";
        foreach (var command in CommandList.All()) root.Add(command);
        foreach (var option in root.Options)
        {
            if (option is HelpOption { Action: HelpAction help } helpOption)
                helpOption.Action = new HelpWithExamples(help);
            if (option is VersionOption version)
            {
                version.Aliases.Add("-v");
                version.Action = new VersionAction();
            }
        }
        root.SetAction(_ =>
        {
            // No command: the overview, as --help gives it.
            return root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });
        });
        return root;
    }

    /// <summary>The version of the tool, without the build's source revision.</summary>
    public static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }

    /// <summary>The library's help, then the command's examples (and, for the overview, the exit codes).</summary>
    private sealed class HelpWithExamples(HelpAction standard) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            standard.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            var command = parseResult.CommandResult.Command;
            if (command is IHasExamples { Examples.Count: > 0 } withExamples)
            {
                output.WriteLine("Examples:");
                foreach (string example in withExamples.Examples) output.WriteLine("  " + example);
                output.WriteLine();
            }
            if (command is RootCommand)
            {
                output.WriteLine("Examples:");
                output.WriteLine("  sorvane sf2 info /usr/share/sounds/sf2/TimGM6mb.sf2");
                output.WriteLine("  sorvane render song.mid --soundfont /usr/share/sounds/sf2/TimGM6mb.sf2 -o song.wav");
                output.WriteLine("  sorvane midi info --help");
                output.WriteLine();
                output.WriteLine("Every command answers --help. Exit codes: 0 done, 1 failed (one line on standard error says why),");
                output.WriteLine("2 wrong usage, 130 interrupted.");
            }
            return 0;
        }
    }

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.WriteLine("sorvane " + Version());
            return 0;
        }
    }
}
