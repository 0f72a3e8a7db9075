using System.Numerics;
using Tarvo.Rendering;

namespace Tarvo.Gui;

/// <summary>
/// The engine's immediate-mode GUI. Screens call it from their GUI pass; every control is laid out again on each
/// pass, one after the other in the current group (vertical unless a horizontal group is open). Sizes are in GUI
/// pixels; 0 means "as wide (or high) as the control needs".
/// </summary>
/// <remarks>
/// Main thread only, and only inside a GUI pass. The desktop host implements it over its window; tests use
/// <see cref="RecordingGui"/>, which records what was drawn and presses buttons on request.
/// </remarks>
public abstract class Gui
{
    /// <summary>The GUI of the current world (the running host's).</summary>
    public static Gui Current
    {
        get => Engine.World.Gui;
        set => Engine.World.Gui = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Tint of the following controls' faces (white: none). Set back to white after use.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour of the following controls' text (null: the theme's).</summary>
    public Color? ContentColor { get; set; }

    /// <summary>The theme in use.</summary>
    public GuiTheme Theme { get; set; } = new();

    /// <summary>Current scale of controls and text, set by <see cref="ScaleAroundPivot"/>.</summary>
    public float Scale { get; protected set; } = 1f;

    /// <summary>Pivot of the current scale.</summary>
    public Vector2 Pivot { get; protected set; }

    /// <summary>Size of the screen in GUI pixels.</summary>
    public abstract Vector2 ScreenSize { get; }

    /// <summary>A label. Plain text or rich text with &lt;b&gt; and &lt;color=…&gt; tags.</summary>
    public abstract void Label(string text, GuiStyle? style = null, float width = 0, float height = 0);

    /// <summary>A push button; true in the pass in which it was clicked.</summary>
    public abstract bool Button(string text, float width = 0, float height = 0);

    /// <summary>A check box with a caption; returns the new value.</summary>
    public abstract bool Toggle(bool value, string text, float width = 0);

    /// <summary>A one-line text field; returns the edited text.</summary>
    public abstract string TextField(string text, float width = 0);

    /// <summary>A one-line text field that shows <paramref name="hint"/> in grey while it is empty.</summary>
    public virtual string TextField(string text, float width, string? hint) => TextField(text, width);

    /// <summary>An integer field: the value in decimal; edited text that does not parse reads as 0.</summary>
    public abstract int IntField(int value, float width = 0);

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>; returns the new value.</summary>
    public abstract float Slider(float value, float min, float max, float width = 0, string? format = null);

    /// <summary>A vertical slider; returns the new value.</summary>
    public abstract float VerticalSlider(float value, float min, float max, float width, float height);

    /// <summary>A drop-down list; returns the selected index (unchanged when nothing was picked, -1 for none).</summary>
    public abstract int DropDown(int selected, IReadOnlyList<string> items, float width = 0);

    /// <summary>A row of a list that can be clicked; true in the pass in which it was clicked.</summary>
    public abstract bool Selectable(string text, bool selected, float width = 0);

    /// <summary>A progress bar from 0 to 1 with optional text over it.</summary>
    public abstract void ProgressBar(float fraction, string? overlay = null, float width = 0, float height = 0);

    /// <summary>Empty space along the current group's direction.</summary>
    public abstract void Space(float pixels);

    /// <summary>A thin horizontal rule.</summary>
    public abstract void Separator();

    /// <summary>Opens a row: the following controls go left to right.</summary>
    public abstract void BeginHorizontal(float width = 0);

    /// <summary>Closes the innermost row.</summary>
    public abstract void EndHorizontal();

    /// <summary>Opens a column inside a row (or anywhere): the following controls go top to bottom.</summary>
    public abstract void BeginVertical(float width = 0);

    /// <summary>Closes the innermost column.</summary>
    public abstract void EndVertical();

    /// <summary>Opens a scrolled region; returns the scroll position to keep for the next pass.</summary>
    public abstract Vector2 BeginScrollView(Vector2 scroll, float width = 0, float height = 0);

    /// <summary>Closes the innermost scrolled region.</summary>
    public abstract void EndScrollView();

    /// <summary>Opens an area at a fixed place on screen, framed as a panel when <paramref name="framed"/>.</summary>
    public abstract void BeginArea(GuiRect rect, bool framed = true);

    /// <summary>Closes the innermost area.</summary>
    public abstract void EndArea();

    /// <summary>Opens a framed panel of a fixed size in the layout flow (it moves with scroll views, unlike an area).</summary>
    public abstract void BeginPanel(float width, float height);

    /// <summary>Closes the innermost panel.</summary>
    public abstract void EndPanel();

    /// <summary>Reserves a box of the given size in the layout and returns where it is on screen, for drawing into.</summary>
    public abstract GuiRect Reserve(float width, float height);

    /// <summary>Fills a screen rectangle (clipped to the current area) with <paramref name="color"/>.</summary>
    public abstract void FillRect(GuiRect rect, Color color, float rounding = 0);

    /// <summary>Outlines a screen rectangle.</summary>
    public abstract void StrokeRect(GuiRect rect, Color color, float thickness = 1, float rounding = 0);

    /// <summary>Draws plain text at a screen position, outside the layout.</summary>
    public abstract void DrawText(Vector2 position, string text, GuiStyle? style = null);

    /// <summary>Remaining width of the current group or area.</summary>
    public abstract float AvailableWidth { get; }

    /// <summary>Remaining height of the current group or area.</summary>
    public abstract float AvailableHeight { get; }

    /// <summary>
    /// Scales the following controls and text by <paramref name="scale"/> (its X; GUI scale is uniform) around
    /// <paramref name="pivot"/> until the end of the pass or the next call.
    /// </summary>
    public virtual void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        Scale = scale.X > 0 ? scale.X : 1f;
        Pivot = pivot;
    }

    /// <summary>Called by the host before each GUI pass: colours and scale back to their defaults.</summary>
    public virtual void BeginPass() => ResetStyle();

    /// <summary>Colours and scale back to their defaults (white, theme colours, scale 1).</summary>
    public virtual void ResetStyle()
    {
        Color = Color.White;
        ContentColor = null;
        Scale = 1f;
        Pivot = Vector2.Zero;
    }
}
