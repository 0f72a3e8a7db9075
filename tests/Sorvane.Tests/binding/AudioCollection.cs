namespace Sorvane.Tests.Binding;

/// <summary>Tests that touch process-wide audio state (entry points, SDL's driver, stdout) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "audio";
}
