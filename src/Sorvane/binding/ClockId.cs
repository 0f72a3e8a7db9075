namespace Sorvane.Binding;

/// <summary>Clock of a frame timestamp. Values cross the plugin boundary unchanged.</summary>
public enum ClockId
{
    /// <summary>Realtime.</summary>
    Realtime = 0,
    /// <summary>Monotonic.</summary>
    Monotonic = 1,
}
