using System.Globalization;
using System.Numerics;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;

namespace Sorvane.Demo.App;

/// <summary>
/// The app's frame around every screen, kept across scene loads: the header with the screen's title, the log
/// toggle and the way back to the catalogue, the log panel, and the Ctrl+Q shortcut.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoShell : Component
{
    private LogPanel? _log;
    private string _frameLabel = "";
    private double _frameLabelAt = -1;

    /// <summary>The screens the app can open.</summary>
    public ScreenCatalog Catalog { get; set; } = new();

    /// <summary>Recent mean frame time in milliseconds, for the header (null: not shown).</summary>
    public Func<double>? FrameTime { get; set; }

    /// <summary>Whether players start playing by themselves once a SoundFont is ready (unattended runs).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Whether the log panel is shown.</summary>
    public bool ShowLog { get; set; } = true;

    /// <summary>The entry of the open screen, or null.</summary>
    public ScreenInfo? Current => Catalog.Find(SceneManager.ActiveScene.Name);

    /// <summary>Where screens draw.</summary>
    public GuiRect Content => Layout(Gui.Current.ScreenSize, ShowLog);

    /// <summary>The content area of a screen of <paramref name="size"/>, with or without the log panel.</summary>
    public static GuiRect Layout(Vector2 size, bool showLog)
    {
        float m = DemoTheme.Margin, top = DemoTheme.HeaderHeight + 4;
        float bottom = size.Y - (showLog ? LogHeight(size) + m : 0);
        return new GuiRect(m, top, size.X - 2 * m, MathF.Max(100, bottom - top - m * 0.5f));
    }

    /// <summary>Opens the screen <paramref name="name"/> (at the end of the current frame or pass); false when there is none.</summary>
    public bool SwitchScene(string name)
    {
        ScreenInfo? info = Catalog.Find(name);
        if (info is null)
        {
            Log.Warning("No screen named '" + name + "'");
            return false;
        }
        return SceneManager.LoadScene(info.Name);
    }

    /// <inheritdoc/>
    protected override void Awake() => _log = new LogPanel();

    /// <inheritdoc/>
    protected override void Update()
    {
        _log?.Pump();
        InputState input = InputState.Current;
        if (input.GetKeyDown(KeyCode.Q) && (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)))
        {
            Log.Info("Quit (Ctrl+Q)");
            Application.Quit(0);
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        Gui gui = Gui.Current;
        Vector2 size = gui.ScreenSize;
        DrawHeader(gui, size);
        if (ShowLog && _log is not null)
        {
            float h = LogHeight(size), m = DemoTheme.Margin;
            _log.Draw(gui, new GuiRect(m, size.Y - h - m, size.X - 2 * m, h));
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => Log.Info("Sorvane demo closing");

    /// <inheritdoc/>
    protected override void OnDestroy() => _log?.Dispose();

    private static float LogHeight(Vector2 size) => MathF.Min(DemoTheme.LogHeight, size.Y * 0.3f);

    private void DrawHeader(Gui gui, Vector2 size)
    {
        ScreenInfo? current = Current;
        gui.BeginArea(new GuiRect(0, 0, size.X, DemoTheme.HeaderHeight));
        gui.BeginHorizontal();
        gui.Label("Sorvane", DemoTheme.Brand, 0, 40);
        gui.Space(6);
        gui.Label(current?.Title ?? "", DemoTheme.HeaderTitle, 0, 40);
        gui.EndHorizontal();
        gui.EndArea();

        // Right-hand tools, in their own area so they stay flush right at any width.
        const float toolsWidth = 420;
        gui.BeginArea(new GuiRect(size.X - toolsWidth, 0, toolsWidth, DemoTheme.HeaderHeight), framed: false);
        gui.Space(4);
        gui.BeginHorizontal();
        double now = Tarvo.Time.Clock.Current.RealtimeSinceStartup;
        if (now - _frameLabelAt > 0.5)
        {
            _frameLabelAt = now;
            double mean = FrameTime?.Invoke() ?? 0;
            _frameLabel = mean > 0 ? mean.ToString("0.0", CultureInfo.InvariantCulture) + " ms/frame" : "";
        }
        gui.Label(_frameLabel, DemoTheme.Dim, 130, 36);
        ShowLog = gui.Toggle(ShowLog, "Log", 70);
        if (current is not null && current.Name != DemoApp.CatalogueName)
        {
            if (gui.Button("Back to catalogue", 0, 36)) SwitchScene(DemoApp.CatalogueName);
        }
        gui.EndHorizontal();
        gui.EndArea();
    }
}
