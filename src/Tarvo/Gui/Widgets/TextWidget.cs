namespace Tarvo.Gui.Widgets;

/// <summary>A text widget: plain or rich text in a style.</summary>
public sealed class TextWidget : Widget
{
    /// <summary>The text (rich-text tags allowed).</summary>
    public string Text { get; set; } = "";

    /// <summary>How it is drawn.</summary>
    public GuiStyle Style { get; set; } = GuiStyle.Default;

    /// <inheritdoc/>
    protected internal override void Draw(Gui gui) => gui.Label(Text, Style, Rect.Width, Rect.Height);
}
