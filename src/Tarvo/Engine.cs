using Tarvo.Time;

namespace Tarvo;

/// <summary>
/// The engine's entry points for hosts: run a frame, a GUI pass or an editor update, send the application
/// events, shut down, and start a fresh world.
/// </summary>
/// <remarks>
/// Main thread only. The headless host (<see cref="Hosting.HeadlessHost"/>) and the desktop host drive the
/// engine through these calls, each in a world of its own; the calls act on the world of the calling thread's host
/// (the process's own when there is none). <see cref="Reset"/> starts that world afresh.
/// </remarks>
public static class Engine
{
    /// <summary>The world of the calling flow (see <see cref="WorldSlot"/>).</summary>
    internal static World World => WorldSlot.Current.World;

    /// <summary>Whether a frame (or GUI pass) is running: destruction and scene loads wait for its end.</summary>
    public static bool IsInFrame => World.InFrame;

    /// <summary>
    /// Starts a fresh world: every object, component, routine and pending operation of the old one is dropped
    /// without callbacks, and the application's run state (playing, quit request) is cleared.
    /// Scene registrations, folders and the resources root are settings and stay.
    /// </summary>
    public static void Reset()
    {
        var slot = WorldSlot.Current;
        var old = slot.World;
        slot.World = World.After(old); // run state starts clear
        old.Abandon();
    }

    /// <summary>Runs one frame on <see cref="Clock.Current"/>, which first moves by <paramref name="unscaledDelta"/> seconds.</summary>
    /// <remarks>
    /// This call begins the clock's frame (<see cref="Clock.BeginFrame"/>): hosts must not begin it themselves.
    /// Order: actions posted with <see cref="RunOnMainThread"/>, Start of new components, fixed steps (FixedUpdate and fixed-step routines), Update, routines of the
    /// update, real-time and editor stages (LateUpdate between the last two), then destruction and scene loads
    /// requested during the frame.
    /// </remarks>
    public static void RunFrame(double unscaledDelta)
    {
        var world = World;
        world.RunFrame(world.Clock, unscaledDelta);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame (or editor update). Any thread may call.</summary>
    /// <remarks>An exception is logged; actions still queued when the world is reset are dropped.</remarks>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Post(action);
    }

    /// <summary>Runs one GUI pass: OnGUI of every started, enabled component. Hosts with a window call it inside their GUI frame.</summary>
    public static void RunGuiPass() => World.GuiPass();

    /// <summary>Steps only the editor-stage routines, for a host that is not playing frames.</summary>
    public static void RunEditorUpdate() => World.RunEditorUpdate();

    /// <summary>Calls OnApplicationPause on every component.</summary>
    public static void SendApplicationPause(bool paused) => World.SendApplicationPause(paused);

    /// <summary>Calls OnApplicationFocus on every component.</summary>
    public static void SendApplicationFocus(bool focused) => World.SendApplicationFocus(focused);

    /// <summary>
    /// Ends the application's run: OnApplicationQuit on every component, then every object is torn down
    /// (OnDisable for all, then OnDestroy), routines stop and <see cref="Application.IsPlaying"/> turns false.
    /// </summary>
    public static void Shutdown()
    {
        World.SendApplicationQuit();
        World.DestroyEverything();
        Application.IsPlaying = false;
    }
}
