using Tarvo.Hosting;
using Tarvo.Time;

namespace Tarvo.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Hosts_on_other_threads_wait_their_turn_and_a_second_host_in_the_same_flow_is_refused()
    {
        var order = new List<string>();
        using var secondDone = new ManualResetEventSlim();
        // Another test class: its own thread and its own flow.
        var other = new Thread(() =>
        {
            using (HeadlessHost.ForTests())
            {
                lock (order) order.Add("second");
            }
            secondDone.Set();
        });
        using (var first = HeadlessHost.ForTests())
        {
            Assert.Throws<InvalidOperationException>(() => HeadlessHost.ForTests());
            using (ExecutionContext.SuppressFlow()) other.Start();
            Assert.False(secondDone.Wait(200)); // blocked while the first lives
            lock (order) order.Add("first done");
        }
        Assert.True(secondDone.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(["first done", "second"], order);
    }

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
        using var host = new HeadlessHost(new HostOptions { FrameStep = 0.01, WriteLogFile = false });
        var watch = System.Diagnostics.Stopwatch.StartNew();

        host.RunFrames(10);

        // At least nine periods; no upper bound, a loaded machine may be slow.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.085, watch.Elapsed.ToString());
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
        poster.Join();

        host.RunFrames(2);

        Assert.Equal([(hostThread, 1L)], ranOn);
    }
}
