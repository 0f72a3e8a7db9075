using System.Globalization;
using System.Numerics;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>
/// The app's frame around every screen, kept across scene loads: the header with the screen's title and the way back
/// to the catalogue, the log panel (one line until opened), and the Ctrl+Q shortcut.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoShell : Component
{
    private LogPanel? _log;
    private string? _soundFontSaid;
    private string _frameLabel = "";
    private double _frameLabelAt = -1;

    /// <summary>The screens the app can open.</summary>
    public ScreenCatalog Catalog { get; set; } = new();

    /// <summary>Recent mean frame time in milliseconds, for the header (null: not shown).</summary>
    public Func<double>? FrameTime { get; set; }

    /// <summary>Whether players start playing by themselves once a SoundFont is ready (unattended runs).</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Whether the log panel is open; closed, it is one line with the latest entry.</summary>
    public bool ShowLog { get; set; }

    /// <summary>The entry of the open screen, or null.</summary>
    public ScreenInfo? Current => Catalog.Find(SceneManager.ActiveScene.Name);

    /// <summary>Where screens draw.</summary>
    public GuiRect Content => Layout(Gui.Current.ScreenSize, ShowLog);

    /// <summary>The content area of a screen of <paramref name="size"/>, with or without the log panel.</summary>
    public static GuiRect Layout(Vector2 size, bool showLog)
    {
        float m = DemoTheme.Margin, top = DemoTheme.HeaderHeight + 4;
        float bottom = size.Y - LogHeight(size, showLog) - m;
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
        SaySoundFont();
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
        GuiRect content = Layout(size, ShowLog);
        // Whatever a screen draws in its 3D world stays inside its content: the margins and bars are the app's.
        Color back = DemoTheme.Theme.Background;
        gui.FillRect(new GuiRect(0, 0, size.X, content.Y), back);
        gui.FillRect(new GuiRect(0, content.Y + content.Height, size.X, size.Y - content.Y - content.Height), back);
        gui.FillRect(new GuiRect(0, content.Y, content.X, content.Height), back);
        gui.FillRect(new GuiRect(content.X + content.Width, content.Y, size.X - content.X - content.Width, content.Height), back);
        DrawHeader(gui, size);
        if (_log is not null)
        {
            float h = LogHeight(size, ShowLog), m = DemoTheme.Margin;
            ShowLog = _log.Draw(gui, new GuiRect(m, size.Y - h - m, size.X - 2 * m, h), ShowLog);
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => Log.Info("Sorvane demo closing");

    /// <inheritdoc/>
    protected override void OnDestroy() => _log?.Dispose();

    /// <summary>Says once in the log when a SoundFont is ready, with the time its load took.</summary>
    private void SaySoundFont()
    {
        string? name = Sorvane.SoundFont.RavoVedizeGlobal.SYNO_SoundFontLoaded ? Sorvane.SoundFont.RavoVedizeGlobal.ImSFCurrent?.SoundFontName : null;
        if (name == _soundFontSaid) return;
        _soundFontSaid = name;
        if (name is null) return;
        double ms = (Sorvane.SoundFont.RavoVedizeGlobal.SYNO_TimeToLoadSoundFont + Sorvane.SoundFont.RavoVedizeGlobal.SYNO_TimeToLoadWave).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"SoundFont {name} loaded in {ms:0} ms"));
    }

    private static float LogHeight(Vector2 size, bool open) => open ? MathF.Min(DemoTheme.LogHeight, size.Y * 0.3f) : LogPanel.ClosedHeight;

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
        const float toolsWidth = 350;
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
        if (current is not null && current.Name != DemoApp.CatalogueName)
        {
            if (gui.Button("Back to catalogue", 0, 36)) SwitchScene(DemoApp.CatalogueName);
        }
        gui.EndHorizontal();
        gui.EndArea();
    }
}
