using Tarvo.Rendering;

namespace Tarvo.Gui;

/// <summary>How a label is drawn: font size in GUI pixels, weight, alignment, colour and wrapping.</summary>
/// <param name="FontSize">Text height in GUI pixels (0: the theme's body size).</param>
/// <param name="Bold">Whether the bold face is used.</param>
/// <param name="Align">Alignment inside the label's width.</param>
/// <param name="TextColor">Colour of the text (null: the theme's text colour).</param>
/// <param name="Wrap">Whether long text wraps at the label's width (or the area's).</param>
/// <param name="Monospace">Whether the fixed-width face is used (logs, statistics).</param>
public sealed record GuiStyle(float FontSize = 0, bool Bold = false, TextAlign Align = TextAlign.Left, Color? TextColor = null, bool Wrap = false, bool Monospace = false)
{
    /// <summary>The body text style.</summary>
    public static GuiStyle Default { get; } = new();

    /// <summary>A screen title.</summary>
    public static GuiStyle Title { get; } = new(FontSize: 30, Bold: true);

    /// <summary>A section heading.</summary>
    public static GuiStyle Heading { get; } = new(FontSize: 21, Bold: true);

    /// <summary>Secondary, smaller text.</summary>
    public static GuiStyle Small { get; } = new(FontSize: 15);

    /// <summary>Fixed-width text.</summary>
    public static GuiStyle Mono { get; } = new(FontSize: 15, Monospace: true);

    /// <summary>Wrapped body text.</summary>
    public static GuiStyle Paragraph { get; } = new(Wrap: true);
}
