using System.CommandLine;

namespace Sorvane.Cli.Commands;

/// <summary>
/// A command of <c>sorvane</c> that does something (<c>render</c>, <c>sf2 info</c>, ...): its arguments and options,
/// the examples its help shows, and the work it runs. Add an instance to <see cref="CommandList"/> to register it.
/// </summary>
/// <remarks>
/// Main thread. The arguments are parsed before <see cref="Run"/> is called; a usage error never reaches it (exit 2).
/// A failure prints one line through <see cref="Fail"/> and returns 1.
/// </remarks>
public abstract class CliCommand : Command, IHasExamples
{
    /// <summary>Exit code of a failure: the arguments were fine, the work was not done.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a usage error: the arguments themselves are wrong.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a command stopped by Ctrl+C (128 + SIGINT, as shells report it).</summary>
    public const int Interrupted = 130;

    /// <summary>Makes a command named <paramref name="name"/>; <paramref name="examples"/> are full command lines.</summary>
    protected CliCommand(string name, string description, params string[] examples) : base(name, description)
    {
        Examples = examples;
        SetAction(Invoke);
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> Examples { get; }

    /// <summary>The words that select this command after <c>sorvane</c> ("midi info").</summary>
    public string CommandPath => PathOf(this);

    /// <summary>The words that select <paramref name="command"/> after <c>sorvane</c>; empty for the root.</summary>
    public static string PathOf(Command command)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is Command c && s is not RootCommand; s = s.Parents.FirstOrDefault())
            names.Insert(0, c.Name);
        return string.Join(' ', names);
    }

    /// <summary>Does the work of the command; returns the exit code (0 when done).</summary>
    protected abstract int Run(ParseResult parse);

    /// <summary>Prints "sorvane: COMMAND: reason" on standard error and returns <see cref="Failed"/>.</summary>
    protected int Fail(string reason)
    {
        Console.Error.WriteLine("sorvane: " + CommandPath + ": " + reason);
        return Failed;
    }

    private int Invoke(ParseResult parse)
    {
        try
        {
            return Run(parse);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Fail(Reasons.Of(ex));
        }
    }
}
