namespace Sorvane.Binding;

/// <summary>State of an audio stream as the plugin reports it. Values cross the plugin boundary unchanged.</summary>
public enum StreamState
{
    /// <summary>Uninitialized.</summary>
    Uninitialized = 0,
    /// <summary>Unknown.</summary>
    Unknown = 1,
    /// <summary>Open.</summary>
    Open = 2,
    /// <summary>Starting.</summary>
    Starting = 3,
    /// <summary>Started.</summary>
    Started = 4,
    /// <summary>Pausing.</summary>
    Pausing = 5,
    /// <summary>Paused.</summary>
    Paused = 6,
    /// <summary>Flushing.</summary>
    Flushing = 7,
    /// <summary>Flushed.</summary>
    Flushed = 8,
    /// <summary>Stopping.</summary>
    Stopping = 9,
    /// <summary>Stopped.</summary>
    Stopped = 10,
    /// <summary>Closing.</summary>
    Closing = 11,
    /// <summary>Closed.</summary>
    Closed = 12,
    /// <summary>Disconnected.</summary>
    Disconnected = 13,
}
