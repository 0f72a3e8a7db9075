namespace Sorvane.Tests.Midi;

/// <summary>
/// The tempo and signature maps keep one resolution for the process, the one of the last map built, and any load or
/// write of a sequence sets it. The tests of the maps, the loader and the writer read it and the loader's log: they
/// run alone, away from the classes that load files beside them (the scanner, the resource tests).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MidiMapsCollection
{
    public const string Name = "MIDI maps";
}
