namespace Tarvo.Gui.Widgets;

/// <summary>A switch with a caption.</summary>
public sealed class ToggleWidget : Widget
{
    /// <summary>The caption.</summary>
    public string Text { get; set; } = "";

    /// <summary>Whether it is on. Setting it from code raises no event.</summary>
    public bool IsOn { get; set; }

    /// <summary>Raised when the user switches it, with the new value.</summary>
    public event Action<bool>? OnValueChanged;

    /// <inheritdoc/>
    protected internal override void Draw(Gui gui)
    {
        bool now = gui.Toggle(IsOn, Text, Rect.Width);
        if (now == IsOn) return;
        IsOn = now;
        Raise(OnValueChanged, now);
    }
}
