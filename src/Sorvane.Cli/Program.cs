using System.Reflection;

namespace Sorvane.Cli;

/// <summary>The <c>sorvane</c> command: one tool for users and scripts.</summary>
public static class Program
{
    private const string Usage = """
        sorvane — the Sorvane MIDI toolkit on the command line

        Usage: sorvane <command> [options]

        Options:
          --help       show this help
          --version    show the version

        Commands are added as the toolkit grows; each exits non-zero with a one-line reason on failure.
        """;

    /// <summary>Runs the command line and returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args[0] is "--version" or "-v")
        {
            Console.WriteLine("sorvane " + Version());
            return 0;
        }
        Console.Error.WriteLine($"sorvane: unknown command '{args[0]}' (try 'sorvane --help')");
        return 2;
    }

    private static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }
}
