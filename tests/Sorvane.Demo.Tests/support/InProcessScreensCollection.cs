namespace Sorvane.Demo.Tests;

/// <summary>
/// Screens run in the headless engine. Each host has a world of its own (GUI, input, 3D world), but the screens share
/// the toolkit's current SoundFont and MIDI set, and the tests read the whole log: these classes run one at a time,
/// beside the app runs and the other tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessScreensCollection
{
    public const string Name = "screens in process";
}
