using System.CommandLine;

namespace Sorvane.Cli.Commands;

/// <summary>A command word that only groups sub-commands (<c>sf2</c>, <c>midi</c>, <c>bench</c>).</summary>
public sealed class CommandGroup : Command, IHasExamples
{
    /// <summary>Makes the group <paramref name="name"/> of <paramref name="commands"/>.</summary>
    public CommandGroup(string name, string description, IEnumerable<Command> commands, params string[] examples) : base(name, description)
    {
        ArgumentNullException.ThrowIfNull(commands);
        foreach (var c in commands) Add(c);
        Examples = examples;
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> Examples { get; }
}
