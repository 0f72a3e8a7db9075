namespace Sorvane.Binding;

/// <summary>Kind of runtime that hosts the callback entry points. Values cross the plugin boundary unchanged.</summary>
public enum ScriptBackend
{
    /// <summary>Native.</summary>
    Native = 1,
    /// <summary>Managed.</summary>
    Managed = 2,
}
