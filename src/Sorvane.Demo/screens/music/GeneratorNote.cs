namespace Sorvane.Demo.Screens.Music;

/// <summary>A note of the generator: channel, key, velocity and length in sixteenth-note steps.</summary>
public readonly record struct GeneratorNote(int Channel, int Key, int Velocity, int Steps);
