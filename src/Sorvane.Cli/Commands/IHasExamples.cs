namespace Sorvane.Cli.Commands;

/// <summary>A command whose help ends with examples of its use.</summary>
public interface IHasExamples
{
    /// <summary>Full command lines, each shown on a line of its own under "Examples:".</summary>
    IReadOnlyList<string> Examples { get; }
}
