namespace Sorvane.Binding;

/// <summary>Quality of the rate conversion the plugin may do. Values cross the plugin boundary unchanged.</summary>
public enum SampleRateConversionQuality
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>Fastest.</summary>
    Fastest = 1,
    /// <summary>Low.</summary>
    Low = 2,
    /// <summary>Medium.</summary>
    Medium = 3,
    /// <summary>High.</summary>
    High = 4,
    /// <summary>Best.</summary>
    Best = 5,
}
