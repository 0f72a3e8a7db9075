namespace Sorvane.Binding.Clip;

/// <summary>How a mixing source's stream trades latency for power; the numbers of the stream binding's enumeration.</summary>
public enum PerformanceMode
{
    /// <summary>No preference.</summary>
    None = 10,

    /// <summary>Larger blocks, less power.</summary>
    PowerSaving = 11,

    /// <summary>Small blocks, low latency.</summary>
    LowLatency = 12,
}
