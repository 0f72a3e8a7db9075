using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvo.Input;
using Tarvo.Logging;
using Tarvo.Rendering;

namespace Tarvo.Desktop;

/// <summary>
/// The native window: opens it, runs one engine frame and one GUI pass per rendered frame, draws the 3D world and
/// the GUI, follows resizing and focus, and quits cleanly (the app's quit runs before the window closes).
/// </summary>
/// <remarks>Main thread only; <see cref="RequestQuit"/> may be called from any thread.</remarks>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly RaylibInput _raylibInput = new();
    private volatile bool _quitRequested;
    private string? _pendingScreenshot;
    private Action<bool>? _screenshotDone;

    /// <summary>A host with <paramref name="options"/>; nothing opens until <see cref="Run"/>.</summary>
    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>The frame's input, the <see cref="InputState.Current"/> of the host's world.</summary>
    public InputState Input { get; } = new();

    /// <summary>The GUI, the <see cref="Gui.Gui.Current"/> of the host's world; null before <see cref="Run"/>.</summary>
    public ImGuiGui? Gui { get; private set; }

    /// <summary>Work per frame: from its start until it is handed to the window (present and pacing excluded).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Time from one frame's start to the next (present and pacing included).</summary>
    public FrameStats Intervals { get; } = new();

    /// <summary>Frames rendered so far.</summary>
    public long Frame { get; private set; }

    /// <summary>The exit code given to the last <see cref="RequestQuit"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Client size of the window in GUI pixels.</summary>
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Asks the loop to end after the current frame, with <paramref name="exitCode"/>. Any thread.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        ExitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>Saves the current frame as a PNG at <paramref name="path"/> once it is drawn; reports success.</summary>
    public void SaveScreenshot(string path, Action<bool>? done = null)
    {
        _pendingScreenshot = path;
        _screenshotDone = done;
    }

    /// <summary>Opens the window and runs <paramref name="app"/> until it or the user quits; returns the exit code.</summary>
    public int Run(IDesktopApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        Raylib.SetTraceLogLevel(_options.VerboseWindowLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (_options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Desktop: the window could not be opened (is there a display? try scripts/xvfb-run.sh)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        // The frame cap is kept here, asleep between frames: the window library's own cap spins through the end of each frame.
        Raylib.SetTargetFPS(0);

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            RequestQuit(130);
        }
        Console.CancelKeyPress += OnCancel;

        float dpi = _options.HighDpi ? MathF.Max(1f, Raylib.GetWindowScaleDPI().X) : 1f;
        var renderer = new ImGuiRenderer(dpi);
        Gui = new ImGuiGui(renderer);
        // The window's world: its clock, this GUI and input, a 3D world of its own.
        var slot = new WorldSlot(World.ForHost(Engine.World, new Tarvo.Time.RealClock()));
        slot.World.Gui = Gui;
        slot.World.Input = Input;
        WorldSlot? outerSlot = WorldSlot.Enter(slot);

        bool focused = Raylib.IsWindowFocused(), minimised = false;
        var watch = new Stopwatch();
        try
        {
            app.Start(this);
            while (!_quitRequested && !Raylib.WindowShouldClose())
            {
                if (Frame > 0) Intervals.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                RunFrame(app, renderer, ref focused, ref minimised, watch);
                Frame++;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            ExitCode = ExitCode == 0 ? 1 : ExitCode;
        }
        finally
        {
            try { app.Quit(); }
            catch (Exception ex) { Log.Exception(ex); }
            Console.CancelKeyPress -= OnCancel;
            WorldSlot.Leave(slot, outerSlot);
            // The font texture belongs to the window's GL context: release it before the window closes.
            renderer.Dispose();
            Gui = null;
        }
        Raylib.CloseWindow();
        return ExitCode;
    }

    private void RunFrame(IDesktopApp app, ImGuiRenderer renderer, ref bool focused, ref bool minimised, Stopwatch watch)
    {
        float dt = Raylib.GetFrameTime();

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            app.FocusChanged(focused);
        }
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            app.PauseChanged(minimised);
        }

        Input.BeginFrame();
        _raylibInput.Poll(Input);
        app.PrepareInput(Input);
        Input.EndUpdate();

        app.Update(dt);

        Vector2 screen = ScreenSize;
        Raylib.BeginDrawing();
        RenderWorld world = RenderWorld.Current;
        Raylib.ClearBackground(WorldRenderer.ToRaylib(world.Background));
        WorldRenderer.Draw(world);

        renderer.NewFrame(Input, dt, screen);
        Gui!.BeginPass(screen);
        try
        {
            app.OnGui();
        }
        finally
        {
            Gui.EndPass();
            renderer.Render();
        }
        Input.PointerOverGui = Gui.PointerOverGui;
        Input.KeyboardTakenByGui = renderer.WantsKeyboard;

        Rlgl.DrawRenderBatchActive();
        app.FrameRendered();
        if (_pendingScreenshot is string path)
        {
            _pendingScreenshot = null;
            bool ok = WriteScreenshot(path);
            Action<bool>? done = _screenshotDone;
            _screenshotDone = null;
            done?.Invoke(ok);
        }
        Stats.Add(watch.Elapsed.TotalMilliseconds);
        Raylib.EndDrawing();
        SleepToFrameCap();
    }

    private long _nextFrameDue;

    /// <summary>Sleeps until the next frame is due under <see cref="DesktopOptions.TargetFps"/>; never spins.</summary>
    private void SleepToFrameCap()
    {
        if (_options.TargetFps <= 0) return;
        long period = System.Diagnostics.Stopwatch.Frequency / _options.TargetFps;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A late frame starts the schedule again from now instead of rushing to catch up.
        if (_nextFrameDue == 0 || now - _nextFrameDue > period) _nextFrameDue = now;
        _nextFrameDue += period;
        long wait = _nextFrameDue - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)System.Diagnostics.Stopwatch.Frequency));
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Exported into a private file first, then put in place by the atomic writer with its rules for
            // links, devices and permission bits, so a reader never sees half a file.
            string temp = Path.Combine(Path.GetTempPath(), ".screenshot." + Guid.NewGuid().ToString("N")[..12] + ".png");
            Tarvo.IO.TemporaryFiles.AddFile(temp);
            try
            {
                Image image = Raylib.LoadImageFromScreen();
                bool ok;
                try { ok = Raylib.ExportImage(image, temp); }
                finally { Raylib.UnloadImage(image); }
                if (!ok)
                {
                    Log.Error("Desktop: the screenshot could not be written to " + full);
                    return false;
                }
                Tarvo.IO.AtomicFile.WriteAllBytes(full, File.ReadAllBytes(temp));
            }
            finally
            {
                File.Delete(temp);
                Tarvo.IO.TemporaryFiles.Release(temp);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Desktop: the screenshot could not be written to " + path + ": " + ex.Message);
            return false;
        }
    }
}
