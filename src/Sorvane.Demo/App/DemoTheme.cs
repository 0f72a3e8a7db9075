using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>The demo's one look: a dark, calm theme with a teal accent, and the sizes the layout is built on.</summary>
public static class DemoTheme
{
    /// <summary>The GUI theme.</summary>
    public static GuiTheme Theme { get; } = new()
    {
        BodySize = 18f,
        Background = Color.FromBytes(20, 22, 28),
        Panel = Color.FromBytes(30, 33, 42),
        Field = Color.FromBytes(43, 47, 60),
        Text = Color.FromBytes(232, 234, 240),
        TextDim = Color.FromBytes(148, 154, 170),
        Accent = Color.FromBytes(52, 178, 154),
        Button = Color.FromBytes(54, 60, 78),
        Rounding = 6f,
    };

    /// <summary>The accent colour.</summary>
    public static Color Accent => Theme.Accent;

    /// <summary>Secondary text.</summary>
    public static GuiStyle Dim { get; } = new(TextColor: Theme.TextDim);

    /// <summary>Secondary, wrapped text.</summary>
    public static GuiStyle DimParagraph { get; } = new(FontSize: 16, TextColor: Theme.TextDim, Wrap: true);

    /// <summary>The header's title.</summary>
    public static GuiStyle HeaderTitle { get; } = new(FontSize: 30, Bold: true);

    /// <summary>The app name in the header.</summary>
    public static GuiStyle Brand { get; } = new(FontSize: 21, Bold: true, TextColor: Theme.Accent);

    /// <summary>Height of the header bar.</summary>
    public const float HeaderHeight = 64f;

    /// <summary>Height of the log panel when shown.</summary>
    public const float LogHeight = 150f;

    /// <summary>Outer margin of the layout.</summary>
    public const float Margin = 16f;
}
