using System.Diagnostics;
using Tarvo.Logging;
using Tarvo.Time;

namespace Tarvo.Hosting;

/// <summary>
/// Runs the engine without a window: frame by frame, for a number of frames, for a time or until a condition,
/// on the real clock or on a <see cref="ManualClock"/> with a fixed frame step. No GUI pass runs.
/// </summary>
/// <remarks>
/// Creating a host starts a fresh world of its own (its clock, a recording GUI, fresh input and 3D world), which is
/// what the static accessors (<see cref="Clock.Current"/> and the others) give on the host's thread, and marks the
/// application as playing; disposing it quits (OnApplicationQuit, then teardown) and leaves the world. Hosts on
/// different threads run side by side, each in its world; one thread (or flow of async calls) runs one host at a
/// time. The host's thread is its main thread. Tests use <see cref="ForTests"/>.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    // Hosts on other threads (test classes run side by side) each have their world; one flow runs one host.
    private static readonly AsyncLocal<HeadlessHost?> HostOfThisFlow = new();

    private readonly WorldSlot? _slot;
    private readonly WorldSlot? _outerSlot;
    private readonly World? _sharedWorld;
    private readonly Clock? _previousClock;
    private bool _ownsLogFile;
    private readonly string? _tempRoot;
    private readonly (string?, string?, string?) _savedFolders;
    private double _lastFrameRealtime;
    private bool _stopped;
    private bool _disposed;

    /// <summary>Starts a host with <paramref name="options"/> (defaults: real clock at 60 frames per second, log file on).</summary>
    public HeadlessHost(HostOptions? options = null)
        : this(options ?? new HostOptions(), null)
    {
    }

    private HeadlessHost(HostOptions options, string? tempRoot)
    {
        if (!(options.FrameStep >= 0) || double.IsInfinity(options.FrameStep))
            throw new ArgumentOutOfRangeException(nameof(options), "The frame step must be a finite number of seconds, 0 or more.");
        if (options.Clock is ManualClock && options.FrameStep <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "A manual clock needs a frame step above 0.");
        if (HostOfThisFlow.Value is { _disposed: false })
            throw new InvalidOperationException("A headless host is already running here: dispose it before making another.");
        HostOfThisFlow.Value = this;
        _tempRoot = tempRoot;
        Clock = options.Clock ?? new RealClock();
        ManualClock = Clock as ManualClock;
        FrameStep = options.FrameStep;
        try
        {
            if (options.ResetWorld)
            {
                // A world of its own: this clock, a recording GUI, fresh input and 3D world, the settings of the
                // world it was made in.
                _slot = new WorldSlot(World.ForHost(Engine.World, Clock));
                _outerSlot = WorldSlot.Enter(_slot);
            }
            else
            {
                _sharedWorld = Engine.World;
                _previousClock = _sharedWorld.Clock;
                _sharedWorld.Clock = Clock;
            }
            _savedFolders = Application.SaveFolders();
            if (tempRoot is not null) Application.UseFolders(tempRoot);
            _lastFrameRealtime = Clock.RealtimeSinceStartup;
            if (options.WriteLogFile && Log.FilePath is null) _ownsLogFile = Log.OpenDefaultFile();
            Application.IsPlaying = true;
            if (options.StartScene is not null) SceneManager.LoadScene(options.StartScene);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// A host for tests: a fresh world on a new <see cref="ManualClock"/> stepping <paramref name="frameStep"/> seconds per
    /// frame, the application's folders in a new temporary folder (removed on dispose), and no log file.
    /// </summary>
    public static HeadlessHost ForTests(double frameStep = 1.0 / 60.0)
    {
        string root = Path.Combine(Path.GetTempPath(), "tarvo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return new HeadlessHost(new HostOptions { Clock = new ManualClock(), FrameStep = frameStep, WriteLogFile = false }, root);
    }

    /// <summary>The clock the host runs on (also <see cref="Clock.Current"/> while the host lives).</summary>
    public Clock Clock { get; }

    /// <summary>The manual clock, when the host runs on one.</summary>
    public ManualClock? ManualClock { get; }

    /// <summary>Seconds per frame (see <see cref="HostOptions.FrameStep"/>).</summary>
    public double FrameStep { get; }

    /// <summary>Frames run on the host's clock.</summary>
    public long FrameCount => Clock.FrameCount;

    /// <summary>True once the application quit (by <see cref="Application.Quit"/>, <see cref="Quit"/> or dispose): no more frames run.</summary>
    public bool HasQuit => _stopped;

    /// <summary>The folder the test host's application folders live in, for <see cref="ForTests"/> hosts.</summary>
    public string? TemporaryFolder => _tempRoot;

    /// <summary>Runs one frame. False when the application has quit.</summary>
    public bool Frame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stopped) return false;
        double delta;
        if (ManualClock is not null)
        {
            ManualClock.Advance(FrameStep);
            delta = FrameStep;
        }
        else
        {
            Pace();
            double now = Clock.RealtimeSinceStartup;
            delta = now - _lastFrameRealtime;
            _lastFrameRealtime = now;
        }
        Engine.RunFrame(delta);
        if (Application.IsQuitRequested) Quit();
        return !_stopped;
    }

    /// <summary>Runs <paramref name="count"/> frames (fewer if the application quits); returns the number run.</summary>
    public int RunFrames(int count)
    {
        int run = 0;
        while (run < count && Frame()) run++;
        return run;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of the host's clock have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.RealtimeSinceStartup + seconds - 1e-9;
        while (Clock.RealtimeSinceStartup < end && Frame())
        {
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame), for at most <paramref name="maxFrames"/> frames.</summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; ; i++)
        {
            if (condition()) return true;
            if (i >= maxFrames || !Frame()) return condition();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="timeout"/> of wall time — for
    /// work on other threads (web requests, audio). On a manual clock frames still step the manual time, with a short
    /// sleep between them so the other threads get on.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        long end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            if (condition()) return true;
            if (Stopwatch.GetTimestamp() >= end || !Frame()) return condition();
            if (ManualClock is not null) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the application quits; returns its exit code.</summary>
    public int Run()
    {
        while (Frame())
        {
        }
        return Application.ExitCode;
    }

    /// <summary>Loads a registered scene (at once: the host is between frames).</summary>
    public bool LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Sends OnApplicationPause to every component.</summary>
    public void SetPaused(bool paused) => Engine.SendApplicationPause(paused);

    /// <summary>Sends OnApplicationFocus to every component.</summary>
    public void SetFocused(bool focused) => Engine.SendApplicationFocus(focused);

    /// <summary>Quits now: OnApplicationQuit on every component, then every object is torn down. Further frames do nothing.</summary>
    public void Quit()
    {
        if (_stopped) return;
        _stopped = true;
        Engine.Shutdown();
    }

    /// <summary>Quits if still running, closes the log file it opened, leaves its world and puts the folders back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Quit();
        _disposed = true;
        if (_ownsLogFile) Log.CloseFile();
        if (_slot is not null)
        {
            WorldSlot.Leave(_slot, _outerSlot);
        }
        else if (_sharedWorld is not null)
        {
            if (_sharedWorld.Clock == Clock) _sharedWorld.Clock = _previousClock!;
            if (_tempRoot is not null) Application.RestoreFolders(_savedFolders);
        }
        if (_tempRoot is not null)
        {
            try { Directory.Delete(_tempRoot, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (HostOfThisFlow.Value == this) HostOfThisFlow.Value = null;
    }

    private void Pace()
    {
        if (FrameStep <= 0) return;
        double due = _lastFrameRealtime + FrameStep;
        double wait = due - Clock.RealtimeSinceStartup;
        // Asleep until the frame is due: a frame that starts a fraction of a millisecond late costs nothing, a spin
        // through the last millisecond of every frame costs a tenth of a core.
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
