using Tarvo.Logging;

namespace Tarvo.Gui.Widgets;

/// <summary>
/// An on-screen widget: a control kept between passes with its own state and events, placed at a rectangle of its
/// <see cref="WidgetCanvas"/>. The canvas draws it through the immediate-mode GUI each pass.
/// </summary>
/// <remarks>Main thread only. Event handlers run inside the GUI pass; one that throws is logged and the other handlers still run.</remarks>
public abstract class Widget
{
    /// <summary>Name, for look-ups and logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>Where the widget lies, relative to its canvas, in GUI pixels.</summary>
    public GuiRect Rect { get; set; }

    /// <summary>Whether the widget is drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Draws the widget and raises its events. Called by the canvas inside an area at <see cref="Rect"/>.</summary>
    protected internal abstract void Draw(Gui gui);

    /// <summary>Runs each handler of an event in turn with <paramref name="argument"/>, logging what any of them throws.</summary>
    protected static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(argument); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
