namespace Sorvane.Players;

/// <summary>Where a <see cref="MidiListPlayer"/> hands over from one item to the next.</summary>
public enum MidiListTransition
{
    /// <summary>At the item's end time less the overlap, as soon as a frame sees it.</summary>
    Immediate = 0,

    /// <summary>On the first beat of the current piece at or after that time.</summary>
    NextBeat = 1,

    /// <summary>On the first bar line of the current piece at or after that time.</summary>
    NextBar = 2,
}
