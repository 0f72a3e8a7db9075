using Tarvo.Logging;

namespace Tarvo.Desktop;

/// <summary>
/// Runs the engine in the window: a fresh world at start, the start scene, one engine frame per rendered frame, the
/// components' GUI pass inside the window's GUI frame, focus and pause events, and on quit (the window's close
/// button, <see cref="Application.Quit"/> or the host) OnApplicationQuit on every component, then teardown.
/// </summary>
/// <remarks>Main thread only; derive to add to any step, calling the base.</remarks>
public class EngineDesktopApp : IDesktopApp
{
    private DesktopHost? _host;
    private bool _shutDown;

    /// <summary>An app that starts on the registered scene <paramref name="startScene"/> (null: none).</summary>
    public EngineDesktopApp(string? startScene) => StartScene = startScene;

    /// <summary>The scene loaded at start.</summary>
    public string? StartScene { get; }

    /// <summary>The window host, once started.</summary>
    public DesktopHost Host => _host ?? throw new InvalidOperationException("The app has not started.");

    /// <inheritdoc/>
    public virtual void Start(DesktopHost host)
    {
        _host = host;
        Engine.Reset();
        if (Log.FilePath is null) Log.OpenDefaultFile();
        Application.IsPlaying = true;
        OnWorldReady();
        if (StartScene is not null && !SceneManager.LoadScene(StartScene)) host.RequestQuit(4);
    }

    /// <inheritdoc/>
    public virtual void PrepareInput(Input.InputState input) { }

    /// <inheritdoc/>
    public virtual void Update(double deltaSeconds)
    {
        Engine.RunFrame(deltaSeconds);
        if (Application.IsQuitRequested) Host.RequestQuit(Application.ExitCode);
    }

    /// <inheritdoc/>
    public virtual void OnGui()
    {
        Engine.RunGuiPass();
        if (Application.IsQuitRequested) Host.RequestQuit(Application.ExitCode);
    }

    /// <inheritdoc/>
    public virtual void FrameRendered() { }

    /// <inheritdoc/>
    public virtual void FocusChanged(bool focused) => Engine.SendApplicationFocus(focused);

    /// <inheritdoc/>
    public virtual void PauseChanged(bool paused) => Engine.SendApplicationPause(paused);

    /// <inheritdoc/>
    public virtual void Quit()
    {
        if (_shutDown) return;
        _shutDown = true;
        Engine.Shutdown();
    }

    /// <summary>The fresh world exists and nothing is loaded yet: register scenes, create persistent objects.</summary>
    protected virtual void OnWorldReady() { }
}
