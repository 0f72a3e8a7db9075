namespace Tarvo.Gui.Widgets;

/// <summary>A drop-down list of options.</summary>
public sealed class DropdownWidget : Widget
{
    /// <summary>The options shown.</summary>
    public List<string> Options { get; } = [];

    /// <summary>Index of the selected option (-1: none). Setting it from code raises no event.</summary>
    public int Value { get; set; } = -1;

    /// <summary>Raised when the user picks an option, with its index.</summary>
    public event Action<int>? OnValueChanged;

    /// <inheritdoc/>
    protected internal override void Draw(Gui gui)
    {
        int now = gui.DropDown(Value, Options, Rect.Width);
        if (now == Value) return;
        Value = now;
        Raise(OnValueChanged, now);
    }
}
