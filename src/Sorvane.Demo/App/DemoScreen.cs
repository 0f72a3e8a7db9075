using Tarvo.Gui;

namespace Sorvane.Demo.App;

/// <summary>
/// A screen of the demo: owns its state, is started when it opens, updated every frame, drawn in every GUI pass
/// inside the content area the app gives it, and torn down when another screen opens or the app quits.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class DemoScreen
{
    /// <summary>The app that runs the screen; set before <see cref="Start"/>.</summary>
    public DemoApp App { get; internal set; } = null!;

    /// <summary>The screen's catalogue entry; set before <see cref="Start"/>.</summary>
    public ScreenInfo Info { get; internal set; } = null!;

    /// <summary>Where the screen draws, below the app's header and above the log panel.</summary>
    public GuiRect Content { get; internal set; }

    /// <summary>Called once when the screen opens.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called in every GUI pass; draw inside <see cref="Content"/>.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Called once when the screen closes.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the app quits, before <see cref="OnDestroy"/>.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The GUI of the running host.</summary>
    protected static Gui Gui => Gui.Current;
}
