using Tarvo.Rendering;

namespace Tarvo.Gui;

/// <summary>The colours and sizes of the GUI. The host applies it when the GUI starts and whenever it is replaced.</summary>
public sealed record GuiTheme
{
    /// <summary>Body text size in GUI pixels.</summary>
    public float BodySize { get; init; } = 18f;

    /// <summary>Page background (behind areas).</summary>
    public Color Background { get; init; } = Color.FromBytes(22, 24, 31);

    /// <summary>Background of framed areas and panels.</summary>
    public Color Panel { get; init; } = Color.FromBytes(32, 35, 45);

    /// <summary>Background of fields, sliders and drop-downs.</summary>
    public Color Field { get; init; } = Color.FromBytes(44, 48, 61);

    /// <summary>Main text colour.</summary>
    public Color Text { get; init; } = Color.FromBytes(230, 232, 238);

    /// <summary>Secondary text colour.</summary>
    public Color TextDim { get; init; } = Color.FromBytes(150, 156, 172);

    /// <summary>Accent: selection, slider grab, check marks, highlighted buttons.</summary>
    public Color Accent { get; init; } = Color.FromBytes(64, 170, 150);

    /// <summary>Button face.</summary>
    public Color Button { get; init; } = Color.FromBytes(56, 62, 80);

    /// <summary>Corner rounding in GUI pixels.</summary>
    public float Rounding { get; init; } = 5f;
}
