namespace Sorvane.Binding;

/// <summary>Latency against power trade-off of a stream. Values cross the plugin boundary unchanged.</summary>
public enum PerformanceMode
{
    /// <summary>None.</summary>
    None = 10,
    /// <summary>PowerSaving.</summary>
    PowerSaving = 11,
    /// <summary>LowLatency.</summary>
    LowLatency = 12,
}
