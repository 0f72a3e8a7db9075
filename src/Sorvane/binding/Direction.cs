namespace Sorvane.Binding;

/// <summary>Direction of a stream. Values cross the plugin boundary unchanged.</summary>
public enum Direction
{
    /// <summary>Output.</summary>
    Output = 0,
    /// <summary>Input.</summary>
    Input = 1,
}
