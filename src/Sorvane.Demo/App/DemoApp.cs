using System.Globalization;
using System.Numerics;
using Sorvane.Binding;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Desktop;
using Tarvo.Gui;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Sorvane.Demo.App;

/// <summary>
/// The demo in its window: registers a scene per screen, keeps the shell (header, log) across scenes, opens the
/// catalogue (or the screen asked for), and in smoke mode plays the input script, counts frames, saves the
/// screenshot and prints the frame times.
/// </summary>
/// <remarks>Main thread only, called by <see cref="DesktopHost"/>.</remarks>
public sealed class DemoApp : EngineDesktopApp, SmokeScript.IScriptTarget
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
    private DemoShell _shell = null!;
    private bool _failed;
    private bool _finalShotTaken;
    private bool _titleReported;
    private long _reportAtFrame = 1;
    private double _startedAt;
    private long _drawnFrames;

    /// <summary>An app over <paramref name="catalog"/> run with <paramref name="options"/>.</summary>
    public DemoApp(DemoOptions options, ScreenCatalog catalog, SmokeScript? script)
        : base(null)
    {
        _options = options;
        Catalog = catalog;
        _script = script;
    }

    /// <summary>The screens the app can open.</summary>
    public ScreenCatalog Catalog { get; }

    /// <summary>Registers a scene per screen of <paramref name="catalog"/>: one object named after it, carrying its component.</summary>
    public static void RegisterScenes(ScreenCatalog catalog)
    {
        foreach (ScreenInfo info in catalog.Screens)
        {
            SceneManager.Register(info.Name, _ =>
            {
                // Each screen starts on an empty 3D world of the theme's colour.
                RenderWorld.Current = new RenderWorld { Background = DemoTheme.Theme.Background };
                new GameObject(info.Name).AddComponent(info.Screen);
            });
        }
    }

    /// <inheritdoc/>
    public override void Start(DesktopHost host)
    {
        host.Gui!.Theme = DemoTheme.Theme;
        host.Gui.RecordWidgetRects = _options.Smoke || _options.PrintControls;
        _startedAt = Tarvo.Time.Clock.Current.RealtimeSinceStartup;
        base.Start(host);
        string first = _options.Scene ?? CatalogueName;
        ScreenInfo? info = Catalog.Find(first);
        if (info is null)
        {
            Console.Error.WriteLine("Sorvane.Demo: no screen named '" + first + "'; known: " + string.Join(", ", Catalog.Screens.Select(s => s.Name)));
            host.RequestQuit(ExitUnknownScene);
            return;
        }
        SceneManager.LoadScene(info.Name);
    }

    /// <inheritdoc/>
    protected override void OnWorldReady()
    {
        RegisterScenes(Catalog);
        SceneManager.SceneLoaded += OnSceneLoaded;
        var shellObject = new GameObject("Sorvane");
        EngineObject.KeepAcrossScenes(shellObject);
        _shell = shellObject.AddComponent<DemoShell>();
        shellObject.AddComponent<Tarvo.Audio.AudioListener>();
        // The global SoundFont manager starts with the app: the packaged SoundFont and the MIDI list load here.
        shellObject.AddComponent<Sorvane.SoundFont.RavoVedizeGlobal>();
        _shell.Catalog = Catalog;
        _shell.AutoPlay = _options.AutoPlay;
        _shell.FrameTime = () => Host.Stats.RecentMean();
    }

    /// <inheritdoc/>
    /// <remarks>The script starts once a frame has been drawn: its first click then finds what the screen shows.</remarks>
    public override void PrepareInput(InputState input)
    {
        if (_drawnFrames > 0) _script?.Advance(input, this);
    }

    /// <inheritdoc/>
    public override void FrameRendered()
    {
        _drawnFrames++;
        DesktopHost host = Host;
        ScreenInfo? current = _shell.Current;
        if ((_options.Smoke || _options.PrintControls) && !_titleReported && current is not null && host.Frame >= _reportAtFrame)
        {
            // Reported once per screen, from its second full pass on, when its layout has settled.
            _titleReported = true;
            if (host.Gui!.WidgetRects.TryGetValue(current.Title, out GuiRect r))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"title: {current.Title} @ {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0}"));
            if (_options.PrintControls)
            {
                foreach ((string text, GuiRect c) in host.Gui.WidgetRects)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"control: {text} @ {c.X:0} {c.Y:0} {c.Width:0} {c.Height:0}"));
            }
            Console.Out.Flush();
        }
        if (!_options.Smoke || _finalShotTaken) return;
        bool scriptDone = _script is null || _script.Finished;
        bool framesDone = _options.Seconds > 0
            ? Tarvo.Time.Clock.Current.RealtimeSinceStartup - _startedAt >= _options.Seconds && host.Frame + 1 >= _options.Frames
            : host.Frame + 1 >= Math.Max(_options.Frames, _script is null && _options.Frames == 0 ? 30 : 0);
        if (!(scriptDone && framesDone) && !_failed) return;
        _finalShotTaken = true;
        if (_options.ScreenshotPath is string path && !_failed) ((SmokeScript.IScriptTarget)this).Screenshot(path);
        if (!_failed) host.RequestQuit(0);
    }

    /// <inheritdoc/>
    public override void Quit()
    {
        base.Quit();
        if (!_options.Smoke) return;
        (double mean, double p95, double max, int frames) = Host.Stats.Summary();
        (double interval, double intervalP95, _, _) = Host.Intervals.Summary();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time: mean {mean:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms over {frames} frames (frame to frame incl. present: mean {interval:0.00} ms, p95 {intervalP95:0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio failures: {MidiSynth.AllAudioFailureCount} synthesizer, {OboeManager.CallbackFailureCount} stream callbacks"));
    }

    Vector2? SmokeScript.IScriptTarget.FindControl(string text) =>
        Host.Gui!.WidgetRects.TryGetValue(text, out GuiRect r) ? r.Center : null;

    bool SmokeScript.IScriptTarget.HasMatch(System.Text.RegularExpressions.Regex pattern)
    {
        foreach (string text in Host.Gui!.WidgetRects.Keys)
            if (pattern.IsMatch(text)) return true;
        return false;
    }

    bool SmokeScript.IScriptTarget.OpenScreen(string name) => _shell.SwitchScene(name);

    void SmokeScript.IScriptTarget.Screenshot(string path) => Host.SaveScreenshot(path, ok =>
    {
        if (ok) Console.WriteLine("screenshot: " + Path.GetFullPath(path));
        else Host.RequestQuit(ExitScreenshot);
    });

    void SmokeScript.IScriptTarget.Quit(int code) => Host.RequestQuit(code);

    void SmokeScript.IScriptTarget.Fail(string message)
    {
        Log.Error("Script: " + message);
        Console.Error.WriteLine("Sorvane.Demo: script: " + message);
        _failed = true;
        Host.RequestQuit(ExitScript);
    }

    private void OnSceneLoaded(Scene scene)
    {
        _titleReported = false;
        _reportAtFrame = Host.Frame + 2;
        ScreenInfo? info = Catalog.Find(scene.Name);
        if (info is null) return;
        Log.Info("Opened " + info.Title);
        if (_options.Smoke || _options.PrintControls) Console.WriteLine("screen: " + info.Name);
    }
}
