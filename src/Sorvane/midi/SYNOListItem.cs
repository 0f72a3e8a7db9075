namespace Sorvane.Midi;

/// <summary>One item of a pick list (presets, banks, MIDI files, generators).</summary>
/// <remarks>A plain record built on the main thread; shared read-only afterwards.</remarks>
public class SYNOListItem
{
    /// <summary>What the item stands for: preset or bank number, index in a list, generator number; -1 for "none".</summary>
    public int Index;

    /// <summary>The text shown for the item.</summary>
    public string Label = "";

    /// <summary>Position of the item in its list.</summary>
    public int Position;

    /// <inheritdoc/>
    public override string ToString() => $"{Index} {Label} {Position}";
}
