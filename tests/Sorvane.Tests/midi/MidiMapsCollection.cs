namespace Sorvane.Tests.Midi;

/// <summary>
/// The tempo and signature maps share one resolution in the process, the one of the last map built: any load or
/// write of a sequence sets it, and a measure or beat read while another thread loads a file of another resolution
/// comes out wrong. The tests of the maps, the loader and the writer run alone, away from the classes that load
/// files beside them (the scanner, the resource tests).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MidiMapsCollection
{
    public const string Name = "MIDI maps";
}
