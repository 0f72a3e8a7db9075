namespace Sorvane.Synth;

/// <summary>How a spatial master hands events to its copies: one copy per channel or one per track.</summary>
public enum ModeSpatializer
{
    /// <summary>The copy whose index is the event's channel plays it.</summary>
    Channel = 0,
    /// <summary>The copy whose index is the event's track plays it.</summary>
    Track = 1,
}
