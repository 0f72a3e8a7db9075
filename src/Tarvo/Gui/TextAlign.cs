namespace Tarvo.Gui;

/// <summary>Horizontal placement of a label's text in its box.</summary>
public enum TextAlign
{
    /// <summary>Flush left.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Flush right.</summary>
    Right,
}
