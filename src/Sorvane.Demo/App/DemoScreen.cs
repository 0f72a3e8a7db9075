using Tarvo;
using Tarvo.Gui;

namespace Sorvane.Demo.App;

/// <summary>
/// A screen of the demo: a component that owns its state and draws inside the content area the app's shell gives
/// it, below the header and above the log panel.
/// </summary>
/// <remarks>Main thread only, like every component.</remarks>
public abstract class DemoScreen : Component
{
    private DemoShell? _shell;

    /// <summary>The app's shell (header, log, catalogue), or null when the screen runs without one (tests).</summary>
    protected DemoShell? Shell => _shell is { IsDestroyed: false } ? _shell : _shell = FindFirst<DemoShell>();

    /// <summary>Where the screen draws.</summary>
    protected GuiRect Content => Shell?.Content ?? DemoShell.Layout(Gui.ScreenSize, showLog: false);

    /// <summary>The GUI of the running host.</summary>
    protected static Gui Gui => Gui.Current;

    /// <summary>Opens another screen by name; false (with a warning) when there is none.</summary>
    protected bool SwitchScene(string name) => Shell?.SwitchScene(name) ?? SceneManager.LoadScene(name);
}
