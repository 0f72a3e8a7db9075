namespace Sorvane.Binding;

/// <summary>Kind of content played. Values cross the plugin boundary unchanged.</summary>
public enum ContentType
{
    /// <summary>Speech.</summary>
    Speech = 1,
    /// <summary>Music.</summary>
    Music = 2,
    /// <summary>Movie.</summary>
    Movie = 3,
    /// <summary>Sonification.</summary>
    Sonification = 4,
}
