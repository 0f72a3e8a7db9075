/*
 * Checks the order in which objects are awoken, started, updated and torn down, and how a frame
 * copes with errors, inactive objects and quitting. Probe components write their callbacks to the
 * Journal as object name and event, and a test compares that list with the expected order. Objects
 * are built between frames or from inside a callback, since the two cases differ in timing. The
 * host comes from a field initialiser, so it is running before the constructor clears the Journal.
 */
using Tarvo.Hosting;
using Tarvo.Logging;

namespace Tarvo.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>On its first Update it creates B; B creates its child C in Start; on the third frame it destroys B.</summary>
    private sealed class Spawner : Probe
    {
        protected override void Update()
        {
            // The base call comes first: it records the Update and raises the count, so A.Update
            // stands before B.Awake in the journal and the count is 1 on the first frame.
            base.Update();
            if (Updates == 1) new GameObject("B").AddComponent<ChildMaker>();
            if (Updates == 3) Destroy(GameObject.Find("B"));
        }
    }

    private sealed class ChildMaker : Probe
    {
        protected override void Start()
        {
            base.Start();
            var c = new GameObject("C");
            // C gets its parent before its component, so it already belongs to B when it wakes and
            // goes down with B.
            c.Transform.SetParent(Transform);
            c.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Objects_created_during_a_frame_start_next_frame_and_teardown_disables_before_destroying()
    {
        new GameObject("A").AddComponent<Spawner>();
        // Awake and OnEnable run inside AddComponent, before a frame has run.
        Assert.Equal(["A.Awake", "A.OnEnable"], Journal.Events);

        _host.RunFrames(4);

        string[] expected =
        [
            "A.Awake", "A.OnEnable",
            // frame 1: B is awoken where it is created, but neither started nor updated
            "A.Start", "A.Update", "B.Awake", "B.OnEnable",
            // frame 2: B starts before any Update; C, made in B.Start, waits for frame 3
            "B.Start", "C.Awake", "C.OnEnable", "A.Update", "B.Update",
            // frame 3: A destroys B: B and its child C skip their Update and are torn down at the end of the frame
            "C.Start", "A.Update",
            "B.OnDisable", "C.OnDisable", "B.OnDestroy", "C.OnDestroy",
            // frame 4
            "A.Update",
        ];
        Assert.Equal(expected, Journal.Events);
        Assert.Null(GameObject.Find("C"));
        // The survivor is A's Spawner, which the search finds because it derives from Probe.
        Assert.Single(EngineObject.FindAll<Probe>());
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        // X is made before P, so with updates in order of creation the error comes first and would
        // cut off the probe if it ended the frame.
        new GameObject("X").AddComponent<Thrower>();
        var probe = new GameObject("P").AddComponent<Probe>();

        _host.RunFrames(2);

        Assert.Equal(2, probe.Updates);
        var logged = Journal.Logged(LogLevel.Exception);
        // Two frames give two entries: a component that throws is not switched off and is updated
        // again in the next frame.
        Assert.Equal(2, logged.Count);
        Assert.Equal("InvalidOperationException: broken update", logged[0].Message);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_are_not_updated_and_wake_on_activation()
    {
        var parent = new GameObject("Parent");
        // The parent is inactive before the child gets its component; otherwise Awake would run at
        // once in AddComponent.
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        Assert.Empty(Journal.Events); // no Awake under an inactive parent

        _host.RunFrames(1);
        parent.SetActive(true);
        _host.RunFrames(1);
        probe.Enabled = false;
        _host.RunFrames(1);
        probe.Enabled = true;
        _host.RunFrames(1);

        Assert.Equal(
            ["Child.Awake", "Child.OnEnable", "Child.Start", "Child.Update", "Child.OnDisable", "Child.OnEnable", "Child.Update"],
            Journal.Events);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_siblings()
    {
        var go = new GameObject("G");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        _host.RunFrames(1);
        Journal.Clear();

        // Outside a frame the teardown does not wait for the end of one, so the state can be
        // checked straight away.
        EngineObject.Destroy(first); // between frames: at once

        Assert.True(first.IsDestroyed);
        Assert.Same(second, go.GetComponent<Probe>());
        Assert.Equal(["G.OnDisable", "G.OnDestroy"], Journal.Events);
        _host.RunFrames(1);
        // One update before the destruction and one after it.
        Assert.Equal(2, second.Updates);
    }

    [Fact]
    public void Quit_calls_OnApplicationQuit_then_tears_everything_down_and_returns_the_exit_code()
    {
        // The delayed call asks for exit code 3 after 0.05 s, which is what makes the Run call
        // below return.
        new GameObject("Q").AddComponent<Probe>().Invoke(() => Application.Quit(3), 0.05);
        var kept = new GameObject("K").AddComponent<Probe>();
        // Being kept across scenes does not save an object from the teardown at quit.
        EngineObject.KeepAcrossScenes(kept);

        int code = _host.Run();

        Assert.Equal(3, code);
        Assert.False(Application.IsPlaying);
        Assert.True(kept.IsDestroyed);
        int quit = Journal.Events.IndexOf("Q.OnApplicationQuit");
        // IndexOf gives -1 for a missing event, so the first condition catches an absent quit
        // event and the second also fails if OnDisable is absent.
        Assert.True(quit >= 0 && quit < Journal.Events.IndexOf("Q.OnDisable"));
        Assert.Equal("K.OnDestroy", Journal.Events[^1]);
        // After quitting, Frame refuses to run and returns false.
        Assert.False(_host.Frame());
    }
}
