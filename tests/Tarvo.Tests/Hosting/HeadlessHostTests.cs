/*
 * Checks that a headless host gives its code a world of its own and counts or paces frames as
 * asked. A test starts a host, drives it with RunFrames, RunFor or RunUntil, and reads the result
 * through statics such as Clock.Current, which answer for the host of the calling flow. Disposal
 * through using ends the host, which matters because a flow holding one host is refused a second.
 * The class at the end covers threads that carry no flow.
 */
using EngineGui = Tarvo.Gui.Gui;
using Tarvo.Hosting;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Time;

namespace Tarvo.Tests.Hosting;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// Two hosts are alive at once on two threads. The events fix the order: the other thread makes
    /// its checks and asks to quit, this thread then checks that nothing leaked across, and only
    /// after that does the other run the frame that ends its host.
    /// </summary>
    [Fact]
    public void Hosts_on_other_threads_run_at_the_same_time_in_worlds_of_their_own_and_a_second_host_in_the_same_flow_is_refused()
    {
        using var first = HeadlessHost.ForTests();
        Assert.Throws<InvalidOperationException>(() => HeadlessHost.ForTests());
        var mine = new GameObject("Mine");
        // These are the services of the first host, kept so that both threads can compare against
        // them later.
        var services = (Clock.Current, EngineGui.Current, InputState.Current, RenderWorld.Current);
        // Only the other thread adds to this list, and this thread reads it after Join, so it
        // needs no lock. An exact comparison at the end also shows up a check that did not hold,
        // as its words are missing.
        var seen = new List<string>();
        using var otherRunning = new ManualResetEventSlim();
        using var firstChecked = new ManualResetEventSlim();
        // Another test class: its own thread and its own flow, its host alive while this one runs.
        var other = new Thread(() =>
        {
            using var host = HeadlessHost.ForTests(0.5);
            _ = new GameObject("Theirs");
            host.RunFrames(3);
            if (Clock.Current == host.Clock && Clock.Current.FrameCount == 3) seen.Add("own clock");
            if (EngineGui.Current != services.Item2 && InputState.Current != services.Item3 && RenderWorld.Current != services.Item4)
                seen.Add("own services");
            if (GameObject.Find("Mine") is null && GameObject.Find("Theirs") is not null) seen.Add("own objects");
            if (Application.DataPath == host.TemporaryFolder) seen.Add("own folders");
            // Quit is asked for before the signal, so the checks below run while the other
            // application has a request pending.
            Application.Quit(5);
            otherRunning.Set();
            firstChecked.Wait(TimeSpan.FromSeconds(30));
            host.Frame();
            if (host.HasQuit) seen.Add("quit");
        });
        // A new thread normally inherits the execution context of its starter. Suppressing that
        // keeps the first host out of the new thread, where ForTests would otherwise be refused.
        using (ExecutionContext.SuppressFlow()) other.Start();

        Assert.True(otherRunning.Wait(TimeSpan.FromSeconds(30)));
        first.RunFrames(2);
        Assert.Equal(services, (Clock.Current, EngineGui.Current, InputState.Current, RenderWorld.Current));
        Assert.Equal(2, first.FrameCount);
        Assert.Same(mine, GameObject.Find("Mine"));
        Assert.Null(GameObject.Find("Theirs"));
        Assert.Equal(first.TemporaryFolder, Application.DataPath);
        Assert.True(Application.IsPlaying);
        Assert.False(Application.IsQuitRequested); // the other application quits, not this one
        Assert.False(first.HasQuit);
        firstChecked.Set();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(["own clock", "own services", "own objects", "own folders", "quit"], seen);
    }

    /// <summary>
    /// With steps of 0.25 s, one second takes 4 frames. The limit of 3 then stops at frame 7 (1.75
    /// s) with false, and 2.5 s is reached at frame 10 with true.
    /// </summary>
    [Fact]
    public void Run_for_and_run_until_count_frames_on_the_manual_clock()
    {
        using var host = HeadlessHost.ForTests(0.25);

        host.RunFor(1.0);
        Assert.Equal(4, host.FrameCount);
        Assert.False(host.RunUntil(() => Clock.Current.Time >= 10, maxFrames: 3));
        Assert.Equal(7, host.FrameCount);
        Assert.True(host.RunUntil(() => Clock.Current.Time >= 2.5, maxFrames: 100));
        Assert.Equal(10, host.FrameCount);
    }

    [Fact]
    public void The_real_clock_host_paces_frames_to_its_step()
    {
        // Built through the constructor and not ForTests, so frames wait for real time.
        using var host = new HeadlessHost(new HostOptions { FrameStep = 0.01, WriteLogFile = false });
        var watch = System.Diagnostics.Stopwatch.StartNew();

        host.RunFrames(10);

        // At least nine periods; no upper bound, a loaded machine may be slow.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.085, watch.Elapsed.ToString());
        // Nine periods of 0.01 s are 0.09 s; the bound of 0.085 leaves a little room for timer
        // error.
        Assert.InRange(host.Clock.Time, 0.085, 60);
    }

    [Fact]
    public void Actions_posted_from_another_thread_run_on_the_host_thread_at_the_next_frame()
    {
        using var host = HeadlessHost.ForTests();
        int hostThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<(int Thread, long Frame)>();
        var poster = new Thread(() => Engine.RunOnMainThread(() => ranOn.Add((Environment.CurrentManagedThreadId, Clock.Current.FrameCount))));
        poster.Start();
        // Joining first ensures that the action is queued before a frame runs. It then sees frame
        // count 1, and the second frame does not run it again.
        poster.Join();

        host.RunFrames(2);

        Assert.Equal([(hostThread, 1L)], ranOn);
    }
}

/// <summary>What a thread without a flow sees depends on every host alive in the process: run alone.</summary>
[Collection(nameof(FlowlessThreadTests))]
[CollectionDefinition(nameof(FlowlessThreadTests), DisableParallelization = true)]
public sealed class FlowlessThreadTests
{
    [Fact]
    public void A_thread_that_carries_no_flow_sees_the_world_of_the_host_started_last()
    {
        using var host = HeadlessHost.ForTests();
        Clock? seen = null;
        var native = new Thread(() => seen = Clock.Current); // as a plugin's audio thread: no flow of its own
        // Without the suppression the thread would inherit this test's flow, and the fallback to
        // the last started host would not be exercised.
        using (ExecutionContext.SuppressFlow()) native.Start();
        Assert.True(native.Join(TimeSpan.FromSeconds(30)));

        Assert.Same(host.Clock, seen);
    }
}
