/*
 * Checks that Advance moves a manual clock's stopwatch, UTC and real time, that BeginFrame moves
 * its frame times, and that its work time follows the real machine.
 */
using Tarvo.Time;

namespace Tarvo.Tests.Time;

public class ManualClockTests
{
    [Fact]
    public void Stopwatch_utc_and_real_time_move_together_and_only_when_advanced()
    {
        var clock = new ManualClock();
        var watch = clock.StartStopwatch();
        long utc0 = clock.UtcNowTicks;

        clock.Advance(0.25);
        watch.Stop();
        clock.Advance(1.0); // a stopped watch keeps its reading

        Assert.Equal(250, watch.ElapsedMilliseconds);
        Assert.Equal(1.25, clock.RealtimeSinceStartup, 9);
        // A tick is 100 ns, so 0.25 s + 1.0 s = 1.25 s gives 12,500,000 ticks.
        Assert.Equal(utc0 + 12_500_000, clock.UtcNowTicks);
    }

    [Fact]
    public void Frames_accumulate_scaled_engine_time_and_unscaled_time()
    {
        var clock = new ManualClock();
        clock.BeginFrame(0.1);
        clock.TimeScale = 0.5f;
        clock.BeginFrame(0.1);

        Assert.Equal(2, clock.FrameCount);
        // The first frame counts in full and the second at half scale: 0.1 + 0.1 * 0.5 = 0.15.
        Assert.Equal(0.15, clock.Time, 6);
        Assert.Equal(0.2, clock.UnscaledTime, 6);
        Assert.Equal(0.05f, clock.DeltaTime, 5);
    }

    [Fact]
    public void Work_time_measures_the_machine_while_the_manual_time_stands()
    {
        var clock = new ManualClock();
        long stopwatch = clock.StopwatchTimestamp, work = clock.WorkTimestamp;
        Thread.Sleep(20);
        Assert.Equal(stopwatch, clock.StopwatchTimestamp);
        // The limit is 15 ms for a 20 ms sleep, which leaves room for coarse system timers.
        Assert.True((clock.WorkTimestamp - work) / (double)clock.WorkFrequency >= 0.015);
    }
}
