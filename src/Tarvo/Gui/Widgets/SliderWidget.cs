namespace Tarvo.Gui.Widgets;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class SliderWidget : Widget
{
    private float _value;

    /// <summary>Smallest value.</summary>
    public float Min { get; set; }

    /// <summary>Largest value.</summary>
    public float Max { get; set; } = 1f;

    /// <summary>The value, kept between <see cref="Min"/> and <see cref="Max"/>. Setting it from code raises no event.</summary>
    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
    }

    /// <summary>Raised when the user moves it, with the new value.</summary>
    public event Action<float>? OnValueChanged;

    /// <inheritdoc/>
    protected internal override void Draw(Gui gui)
    {
        float now = gui.Slider(_value, Min, Max, Rect.Width);
        if (now == _value) return;
        Value = now;
        Raise(OnValueChanged, _value);
    }
}
