using System.Globalization;
using System.Numerics;
using Tarvo.Desktop;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>
/// The demo app in its window: opens screens by name (the catalogue first), draws the header and the log panel
/// around the current screen, and in smoke mode plays the input script, counts frames, saves the screenshot and
/// prints the frame times.
/// </summary>
/// <remarks>Main thread only, called by <see cref="DesktopHost"/>.</remarks>
public sealed class DemoApp : IDesktopApp, SmokeScript.IScriptTarget
{
    /// <summary>Exit code: the screen asked for does not exist.</summary>
    public const int ExitUnknownScene = 4;

    /// <summary>Exit code: a script step failed.</summary>
    public const int ExitScript = 5;

    /// <summary>Exit code: the screenshot could not be written.</summary>
    public const int ExitScreenshot = 6;

    /// <summary>Name of the first screen.</summary>
    public const string CatalogueName = "Catalogue";

    private readonly DemoOptions _options;
    private readonly SmokeScript? _script;
    private readonly LogPanel _log = new();
    private DesktopHost _host = null!;
    private DemoScreen? _screen;
    private string? _pendingScreen;
    private bool _failed;
    private bool _finalShotTaken;
    private string _frameLabel = "";
    private double _frameLabelAt = -1;
    private bool _titleReported;
    private double _startedAt;

    /// <summary>An app over <paramref name="catalog"/> run with <paramref name="options"/>.</summary>
    public DemoApp(DemoOptions options, ScreenCatalog catalog, SmokeScript? script)
    {
        _options = options;
        Catalog = catalog;
        _script = script;
    }

    /// <summary>The screens the app can open.</summary>
    public ScreenCatalog Catalog { get; }

    /// <summary>The open screen.</summary>
    public DemoScreen? Screen => _screen;

    /// <summary>The window host.</summary>
    public DesktopHost Host => _host;

    /// <summary>Whether the log panel is shown.</summary>
    public bool ShowLog { get; set; } = true;

    /// <summary>Opens the screen <paramref name="name"/> at the start of the next frame; false when there is none.</summary>
    public bool SwitchScene(string name)
    {
        if (Catalog.Find(name) is null)
        {
            Log.Warning("No screen named '" + name + "'");
            return false;
        }
        _pendingScreen = name;
        return true;
    }

    /// <inheritdoc/>
    public void Start(DesktopHost host)
    {
        _host = host;
        host.Gui!.Theme = DemoTheme.Theme;
        host.Gui.RecordWidgetRects = _options.Smoke || _options.PrintControls;
        _startedAt = Tarvo.Time.Clock.Current.RealtimeSinceStartup;
        RenderWorld.Current = new RenderWorld { Background = DemoTheme.Theme.Background };
        string first = _options.Scene ?? CatalogueName;
        if (Catalog.Find(first) is null)
        {
            Console.Error.WriteLine("Sorvane.Demo: no screen named '" + first + "'; known: " + string.Join(", ", Catalog.Screens.Select(s => s.Name)));
            host.RequestQuit(ExitUnknownScene);
            return;
        }
        Open(first);
    }

    /// <inheritdoc/>
    public void PrepareInput(InputState input)
    {
        if (_pendingScreen is string next)
        {
            _pendingScreen = null;
            Open(next);
        }
        _script?.Advance(input, this);
    }

    /// <inheritdoc/>
    public void Update()
    {
        _log.Pump();
        InputState input = InputState.Current;
        if (input.GetKeyDown(KeyCode.Q) && (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)))
        {
            Log.Info("Quit (Ctrl+Q)");
            _host.RequestQuit(0);
        }
        if (_screen is null) return;
        try { _screen.Update(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <inheritdoc/>
    public void OnGui()
    {
        Gui gui = Gui.Current;
        Vector2 size = gui.ScreenSize;
        float m = DemoTheme.Margin;
        DrawHeader(gui, size);
        float top = DemoTheme.HeaderHeight + 4;
        float logH = ShowLog ? MathF.Min(DemoTheme.LogHeight, size.Y * 0.3f) : 0;
        float bottom = size.Y - logH - (ShowLog ? m : 0);
        if (_screen is not null)
        {
            _screen.Content = new GuiRect(m, top, size.X - 2 * m, MathF.Max(100, bottom - top - m * 0.5f));
            try { _screen.OnGUI(); }
            catch (Exception ex) { Log.Exception(ex); }
            gui.ResetStyle(); // colours and scale back for the app's own panels
        }
        if (ShowLog) _log.Draw(gui, new GuiRect(m, size.Y - logH - m, size.X - 2 * m, logH));
    }

    /// <inheritdoc/>
    public void FrameRendered()
    {
        if ((_options.Smoke || _options.PrintControls) && !_titleReported && _host.Frame >= 1 && _screen is not null)
        {
            // Reported once per screen, from its second frame on, when its layout has settled.
            _titleReported = true;
            if (_host.Gui!.WidgetRects.TryGetValue(_screen.Info.Title, out GuiRect r))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"title: {_screen.Info.Title} @ {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0}"));
            if (_options.PrintControls)
            {
                foreach ((string text, GuiRect c) in _host.Gui.WidgetRects)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"control: {text} @ {c.X:0} {c.Y:0} {c.Width:0} {c.Height:0}"));
            }
            Console.Out.Flush();
        }
        if (!_options.Smoke || _finalShotTaken) return;
        bool scriptDone = _script is null || _script.Finished;
        bool framesDone = _options.Seconds > 0
            ? Tarvo.Time.Clock.Current.RealtimeSinceStartup - _startedAt >= _options.Seconds && _host.Frame + 1 >= _options.Frames
            : _host.Frame + 1 >= Math.Max(_options.Frames, _script is null && _options.Frames == 0 ? 30 : 0);
        if (!(scriptDone && framesDone) && !_failed) return;
        _finalShotTaken = true;
        if (_options.ScreenshotPath is string path && !_failed)
        {
            _host.SaveScreenshot(path, ok =>
            {
                if (ok) Console.WriteLine("screenshot: " + Path.GetFullPath(path));
                else _host.RequestQuit(ExitScreenshot);
            });
        }
        if (!_failed) _host.RequestQuit(0);
    }

    /// <inheritdoc/>
    public void FocusChanged(bool focused) { }

    /// <inheritdoc/>
    public void Quit()
    {
        Close();
        _log.Dispose();
        if (_options.Smoke)
        {
            (double mean, double p95, double max, int frames) = _host.Stats.Summary();
            (double interval, double intervalP95, _, _) = _host.Intervals.Summary();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame time: mean {mean:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms over {frames} frames (frame to frame incl. present: mean {interval:0.00} ms, p95 {intervalP95:0.00} ms)"));
        }
    }

    Vector2? SmokeScript.IScriptTarget.FindControl(string text) =>
        _host.Gui!.WidgetRects.TryGetValue(text, out GuiRect r) ? r.Center : null;

    bool SmokeScript.IScriptTarget.OpenScreen(string name) => SwitchScene(name);

    void SmokeScript.IScriptTarget.Screenshot(string path) => _host.SaveScreenshot(path, ok =>
    {
        if (ok) Console.WriteLine("screenshot: " + Path.GetFullPath(path));
        else _host.RequestQuit(ExitScreenshot);
    });

    void SmokeScript.IScriptTarget.Quit(int code) => _host.RequestQuit(code);

    void SmokeScript.IScriptTarget.Fail(string message)
    {
        Log.Error("Script: " + message);
        Console.Error.WriteLine("Sorvane.Demo: script: " + message);
        _failed = true;
        _host.RequestQuit(ExitScript);
    }

    private void Open(string name)
    {
        ScreenInfo info = Catalog.Find(name)!;
        Close();
        RenderWorld.Current = new RenderWorld { Background = DemoTheme.Theme.Background };
        DemoScreen screen;
        try
        {
            screen = info.Create();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return;
        }
        screen.App = this;
        screen.Info = info;
        _screen = screen;
        _titleReported = false;
        Log.Info("Opened " + info.Title);
        if (_options.Smoke) Console.WriteLine("screen: " + info.Name);
        try { screen.Start(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Close()
    {
        DemoScreen? old = _screen;
        _screen = null;
        if (old is null) return;
        try { old.OnApplicationQuit(); }
        catch (Exception ex) { Log.Exception(ex); }
        try { old.OnDestroy(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void DrawHeader(Gui gui, Vector2 size)
    {
        gui.BeginArea(new GuiRect(0, 0, size.X, DemoTheme.HeaderHeight));
        gui.BeginHorizontal();
        gui.Label("Sorvane", DemoTheme.Brand, 0, 40);
        gui.Space(6);
        gui.Label(_screen?.Info.Title ?? "", DemoTheme.HeaderTitle, 0, 40);
        gui.EndHorizontal();
        gui.EndArea();

        // Right-hand tools, drawn in their own area so they stay flush right at any width.
        float toolsWidth = 420;
        gui.BeginArea(new GuiRect(size.X - toolsWidth, 0, toolsWidth, DemoTheme.HeaderHeight), framed: false);
        gui.Space(4);
        gui.BeginHorizontal();
        double now = Tarvo.Time.Clock.Current.RealtimeSinceStartup;
        if (now - _frameLabelAt > 0.5)
        {
            _frameLabelAt = now;
            double mean = _host.Stats.RecentMean();
            _frameLabel = mean > 0 ? mean.ToString("0.0", CultureInfo.InvariantCulture) + " ms/frame" : "";
        }
        gui.Label(_frameLabel, DemoTheme.Dim, 130, 36);
        ShowLog = gui.Toggle(ShowLog, "Log", 70);
        if (_screen is not null && _screen.Info.Name != CatalogueName)
        {
            if (gui.Button("Back to catalogue", 0, 36)) SwitchScene(CatalogueName);
        }
        gui.EndHorizontal();
        gui.EndArea();
    }
}
