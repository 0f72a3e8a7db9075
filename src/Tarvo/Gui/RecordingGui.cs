using System.Numerics;

namespace Tarvo.Gui;

/// <summary>
/// A GUI without a window: it records each pass's controls, lays nothing out and returns the values it is given,
/// except for controls a test has asked to press. Used headless and in tests.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RecordingGui : Gui
{
    private readonly List<GuiRecord> _records = [];
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private int _depth;

    /// <summary>Size reported as the screen's.</summary>
    public Vector2 Size { get; set; } = new(1280, 720);

    /// <summary>Whether recording is on (off: nothing is kept, for long headless runs).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Controls of the current (or last) pass, in drawing order.</summary>
    public IReadOnlyList<GuiRecord> Records => _records;

    /// <summary>Open groups, scroll views and areas not yet closed (0 after a balanced pass).</summary>
    public int OpenGroups => _depth;

    /// <inheritdoc/>
    public override Vector2 ScreenSize => Size;

    /// <inheritdoc/>
    public override float AvailableWidth => Size.X;

    /// <inheritdoc/>
    public override float AvailableHeight => Size.Y;

    /// <summary>Makes the next button, toggle or selectable whose text (tags stripped) is <paramref name="text"/> act as clicked.</summary>
    public void Press(string text) => _pressed.Add(text);

    /// <summary>All recorded texts of <paramref name="kind"/>, tags stripped.</summary>
    public IEnumerable<string> Texts(string kind) => _records.Where(r => r.Kind == kind).Select(r => RichText.Strip(r.Text));

    /// <inheritdoc/>
    public override void BeginPass()
    {
        base.BeginPass();
        _records.Clear();
        _depth = 0;
    }

    /// <inheritdoc/>
    public override void Label(string text, GuiStyle? style = null, float width = 0, float height = 0) => Add("label", text);

    /// <inheritdoc/>
    public override bool Button(string text, float width = 0, float height = 0)
    {
        Add("button", text);
        return Take(text);
    }

    /// <inheritdoc/>
    public override bool Toggle(bool value, string text, float width = 0)
    {
        Add("toggle", text);
        return Take(text) ? !value : value;
    }

    /// <inheritdoc/>
    public override string TextField(string text, float width = 0)
    {
        Add("field", text);
        return text;
    }

    /// <inheritdoc/>
    public override int IntField(int value, float width = 0)
    {
        Add("int", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return value;
    }

    /// <inheritdoc/>
    public override float Slider(float value, float min, float max, float width = 0, string? format = null)
    {
        Add("slider", "");
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// <inheritdoc/>
    public override float VerticalSlider(float value, float min, float max, float width, float height) => Slider(value, min, max);

    /// <inheritdoc/>
    public override int DropDown(int selected, IReadOnlyList<string> items, float width = 0)
    {
        Add("dropdown", selected >= 0 && selected < items.Count ? items[selected] : "");
        return selected;
    }

    /// <inheritdoc/>
    public override bool Selectable(string text, bool selected, float width = 0)
    {
        Add("selectable", text);
        return Take(text);
    }

    /// <inheritdoc/>
    public override void ProgressBar(float fraction, string? overlay = null, float width = 0, float height = 0) => Add("progress", overlay ?? "");

    /// <inheritdoc/>
    public override void Space(float pixels) { }

    /// <inheritdoc/>
    public override void Separator() { }

    /// <inheritdoc/>
    public override void BeginHorizontal(float width = 0) => _depth++;

    /// <inheritdoc/>
    public override void EndHorizontal() => _depth--;

    /// <inheritdoc/>
    public override void BeginVertical(float width = 0) => _depth++;

    /// <inheritdoc/>
    public override void EndVertical() => _depth--;

    /// <inheritdoc/>
    public override Vector2 BeginScrollView(Vector2 scroll, float width = 0, float height = 0)
    {
        _depth++;
        return scroll;
    }

    /// <inheritdoc/>
    public override void EndScrollView() => _depth--;

    /// <inheritdoc/>
    public override void BeginArea(GuiRect rect, bool framed = true) => _depth++;

    /// <inheritdoc/>
    public override void EndArea() => _depth--;

    /// <inheritdoc/>
    public override void BeginPanel(float width, float height) => _depth++;

    /// <inheritdoc/>
    public override void EndPanel() => _depth--;

    /// <inheritdoc/>
    public override GuiRect Reserve(float width, float height) => new(0, 0, width, height);

    /// <inheritdoc/>
    public override void FillRect(GuiRect rect, Tarvo.Rendering.Color color, float rounding = 0) { }

    /// <inheritdoc/>
    public override void StrokeRect(GuiRect rect, Tarvo.Rendering.Color color, float thickness = 1, float rounding = 0) { }

    /// <inheritdoc/>
    public override void DrawText(Vector2 position, string text, GuiStyle? style = null) => Add("text", text);

    private void Add(string kind, string text)
    {
        if (Recording) _records.Add(new GuiRecord(kind, text));
    }

    private bool Take(string text) => _pressed.Count > 0 && _pressed.Remove(RichText.Strip(text));
}
