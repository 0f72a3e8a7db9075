namespace Sorvane.Binding;

/// <summary>Audio session of a stream. Values cross the plugin boundary unchanged.</summary>
public enum SessionId
{
    /// <summary>None.</summary>
    None = -1,
    /// <summary>Allocate.</summary>
    Allocate = 0,
}
