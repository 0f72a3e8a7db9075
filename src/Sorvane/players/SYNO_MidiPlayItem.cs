using System.Globalization;

namespace Sorvane.Players;

/// <summary>One entry of a <see cref="MidiListPlayer"/>'s play list.</summary>
public class SYNO_MidiPlayItem
{
    /// <summary>A name of the application's MIDI list.</summary>
    public string? MidiName;

    /// <summary>Used by a screen's list editor.</summary>
    public bool UIAction;

    /// <summary>The item takes part in playing; unselected items are skipped by next and previous.</summary>
    public bool Selected;

    /// <summary>Position of the item in the list.</summary>
    public int Index;

    /// <summary>Playing time (ms) from which the item is heard; it stays silent before.</summary>
    public float StartFrom;

    /// <summary>Playing time (ms) at which the next item takes over.</summary>
    public float EndFrom;

    /// <summary>Last tick of the sequence.</summary>
    public long LastTick;

    /// <summary>Duration of the sequence, ms.</summary>
    public float RealDurationMs;

    /// <summary>Length of a tick, ms.</summary>
    public double TickLengthMs;

    /// <inheritdoc/>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} Index:{1} {2} StartFrom:{3} EndFrom:{4} LastTick:{5} RealDurationMs:{6:F3} TickLengthMs:{7:F3} ",
            MidiName, Index, Selected, StartFrom, EndFrom, LastTick, RealDurationMs, TickLengthMs);
}
