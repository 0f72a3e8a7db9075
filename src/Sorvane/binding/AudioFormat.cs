namespace Sorvane.Binding;

/// <summary>Sample format of a stream. Values cross the plugin boundary unchanged.</summary>
public enum AudioFormat
{
    /// <summary>Invalid.</summary>
    Invalid = -1,
    /// <summary>Unspecified.</summary>
    Unspecified = 0,
    /// <summary>I16.</summary>
    I16 = 1,
    /// <summary>Float.</summary>
    Float = 2,
}
