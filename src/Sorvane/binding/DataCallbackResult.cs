namespace Sorvane.Binding;

/// <summary>What a data callback asks of the stream after a block. Values cross the plugin boundary unchanged.</summary>
public enum DataCallbackResult
{
    /// <summary>Continue.</summary>
    Continue = 0,
    /// <summary>Stop.</summary>
    Stop = 1,
}
