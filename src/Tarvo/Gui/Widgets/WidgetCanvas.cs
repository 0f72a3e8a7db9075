namespace Tarvo.Gui.Widgets;

/// <summary>
/// A component that shows on-screen widgets: each GUI pass it draws its visible widgets at their rectangles, offset
/// by <see cref="Origin"/>, in the order they were added.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class WidgetCanvas : Component
{
    private readonly List<Widget> _widgets = [];

    /// <summary>Top-left corner of the canvas on screen, in GUI pixels.</summary>
    public System.Numerics.Vector2 Origin { get; set; }

    /// <summary>The widgets, in drawing order.</summary>
    public IReadOnlyList<Widget> Widgets => _widgets;

    /// <summary>Adds a widget and returns it.</summary>
    public T Add<T>(T widget) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!_widgets.Contains(widget)) _widgets.Add(widget);
        return widget;
    }

    /// <summary>Removes a widget; unknown ones are ignored.</summary>
    public void Remove(Widget widget) => _widgets.Remove(widget);

    /// <summary>The first widget named <paramref name="name"/>, or null.</summary>
    public Widget? Find(string name) => _widgets.Find(w => w.Name == name);

    /// <summary>Draws every visible widget once. Called in each GUI pass; tests may call it with a recording GUI.</summary>
    public void DrawAll(Gui gui)
    {
        // A copy: a handler may add or remove widgets.
        foreach (Widget w in _widgets.ToArray())
        {
            if (!w.Visible) continue;
            gui.BeginArea(new GuiRect(Origin.X + w.Rect.X, Origin.Y + w.Rect.Y, w.Rect.Width + 8, Math.Max(w.Rect.Height, 24) + 8), framed: false);
            try { w.Draw(gui); }
            finally { gui.EndArea(); }
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI() => DrawAll(Gui.Current);
}
