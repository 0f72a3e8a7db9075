using System.Reflection;
using Sorvane.Cli.Commands;

namespace Sorvane.Cli;

/// <summary>The <c>sorvane</c> command: one tool for users and scripts.</summary>
public static class Program
{
    /// <summary>Runs the command line and returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        var commands = FindCommands();
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage(commands));
            return 0;
        }
        if (args[0] is "--version" or "-v")
        {
            Console.WriteLine("sorvane " + Version());
            return 0;
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            Console.Error.WriteLine($"sorvane: unknown command '{args[0]}' (try 'sorvane --help')");
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"sorvane: {command.Name} failed: {ex.Message}");
            return 1;
        }
    }

    private static List<ICliCommand> FindCommands() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(ICliCommand).IsAssignableFrom(t))
            .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();

    private static string Usage(List<ICliCommand> commands)
    {
        var lines = new List<string>
        {
            "sorvane — the Sorvane MIDI toolkit on the command line",
            "",
            "Usage: sorvane <command> [options]",
            "",
            "  --help       show this help",
            "  --version    show the version",
        };
        if (commands.Count > 0)
        {
            lines.Add("");
            lines.Add("Commands:");
            foreach (var c in commands)
                foreach (var h in c.Help) lines.Add("  " + h);
        }
        lines.Add("");
        lines.Add("Every command exits non-zero with a one-line reason on failure.");
        return string.Join(Environment.NewLine, lines);
    }

    private static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }
}
