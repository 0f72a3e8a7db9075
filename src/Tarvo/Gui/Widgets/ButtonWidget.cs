using Tarvo.Rendering;

namespace Tarvo.Gui.Widgets;

/// <summary>A push button with a face colour that its handlers may change (to show a state).</summary>
public sealed class ButtonWidget : Widget
{
    /// <summary>The caption.</summary>
    public string Text { get; set; } = "";

    /// <summary>Tint of the face (white: the theme's).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Raised when the button is clicked, with the button.</summary>
    public event Action<ButtonWidget>? OnClick;

    /// <summary>Clicks the button from code, as a user would.</summary>
    public void Click() => Raise(OnClick, this);

    /// <inheritdoc/>
    protected internal override void Draw(Gui gui)
    {
        Color saved = gui.Color;
        gui.Color = Color;
        bool clicked = gui.Button(Text, Rect.Width, Rect.Height);
        gui.Color = saved;
        if (clicked) Click();
    }
}
