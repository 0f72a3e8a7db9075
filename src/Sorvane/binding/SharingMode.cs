namespace Sorvane.Binding;

/// <summary>Whether a stream asks for the device alone. Values cross the plugin boundary unchanged.</summary>
public enum SharingMode
{
    /// <summary>Exclusive.</summary>
    Exclusive = 0,
    /// <summary>Shared.</summary>
    Shared = 1,
}
