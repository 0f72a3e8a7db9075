namespace Sorvane.Cli.Commands;

/// <summary>A top-level command of <c>sorvane</c>, found by the dispatcher through reflection.</summary>
public interface ICliCommand
{
    /// <summary>The word that selects the command (<c>sf2</c>, <c>midi</c>, <c>render</c>, ...).</summary>
    string Name { get; }

    /// <summary>One or more help lines, each "usage — what it does".</summary>
    IReadOnlyList<string> Help { get; }

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    /// <remarks>A failure prints one line "sorvane: reason" on standard error and returns non-zero.</remarks>
    int Run(string[] args);
}
