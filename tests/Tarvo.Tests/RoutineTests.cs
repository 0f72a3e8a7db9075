/*
 * Checks when routines start, wait, resume and end, frame by frame on a manual clock. Iterators
 * record the frame count or a word at each step, and the tests compare these records with exact
 * expectations. A routine runs its first step inside the Start call, so routines started before
 * the first frame record frame 0, and those started from a delayed call record frame 1. Some
 * routines are owned by a Runner component and end with it, while others go straight to the
 * Scheduler.
 */
using System.Collections;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;

namespace Tarvo.Tests;

public sealed class RoutineTests : IDisposable
{
    private HeadlessHost _host = HeadlessHost.ForTests();

    public RoutineTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Swaps the host for one with another step. The old host must go first, as a second one in the
    /// same flow is refused. Call it before making objects or routines, since those belong to the
    /// host that was current at the time.
    /// </summary>
    private void UseStep(double step)
    {
        _host.Dispose();
        _host = HeadlessHost.ForTests(step);
    }

    /// <summary>
    /// An empty component that serves only as an owner for routines and delayed calls.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private static Runner NewRunner(string name = "R") => new GameObject(name).AddComponent<Runner>();

    /// <summary>
    /// Records the frame of the first step and the frame on which the wait ends.
    /// </summary>
    private static IEnumerator WaitThenRecord(object wait, List<long> frames)
    {
        frames.Add(Clock.Current.FrameCount);
        yield return wait;
        frames.Add(Clock.Current.FrameCount);
    }

    /// <summary>
    /// The wait begins on frame 1, so the expected frame is 1 plus the steps needed to cover half a
    /// second: 5 steps of 0.1 s give 6, 25 of 0.02 s give 26, and 2 of 0.3 s, already 0.6 s, give
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 31)] // 30 steps of 1/60 s sum to a hair below 0.5 in floating point
    [InlineData(0.1, 6)]
    [InlineData(0.02, 26)]
    [InlineData(0.3, 3)]
    public void A_wait_of_half_a_second_on_the_manual_clock_resumes_on_the_first_frame_at_or_past_it(double step, long expectedFrame)
    {
        UseStep(step);
        var frames = new List<long>();
        var runner = NewRunner();
        runner.Invoke(() => runner.StartRoutine(WaitThenRecord(new WaitForSeconds(0.5), frames)), 0); // starts on frame 1

        _host.RunFrames(40);

        Assert.Equal([1, expectedFrame], frames);
    }

    [Fact]
    public void Time_scale_stretches_engine_time_waits_but_not_real_time_ones()
    {
        UseStep(0.1);
        // Engine time now advances 0.05 s per frame and real time still 0.1 s, so half a second
        // takes 10 frames in one and 5 in the other.
        _host.Clock.TimeScale = 0.5f;
        var engine = new List<long>();
        var real = new List<long>();
        var runner = NewRunner();
        runner.StartRoutine(WaitThenRecord(new WaitForSeconds(0.5), engine));
        runner.StartRoutine(WaitThenRecord(new WaitForRealSeconds(0.5), real));

        _host.RunFrames(20);

        Assert.Equal([0, 10], engine);
        Assert.Equal([0, 5], real);
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_even_when_started_during_update()
    {
        var frames = new List<long>();
        var runner = NewRunner();
        // The routine takes its first step during frame 1 and must not be resumed within that same
        // frame.
        runner.Invoke(() => runner.StartRoutine(WaitThenRecord(null!, frames)), 0);

        _host.RunFrames(3);

        Assert.Equal([1, 2], frames);
    }

    /// <summary>
    /// Counts without end, so its finally block can only run when the scheduler disposes the
    /// iterator.
    /// </summary>
    private static IEnumerator Counter(List<int> ticks, List<string> cleanup)
    {
        try
        {
            for (int i = 0; ; i++)
            {
                ticks.Add(i);
                yield return null;
            }
        }
        finally
        {
            cleanup.Add("finally");
        }
    }

    [Fact]
    public void Destroying_an_object_ends_the_routines_of_its_components_and_its_own_and_wakes_waiters()
    {
        var ticks = new List<int>();
        var objectTicks = new List<int>();
        var cleanup = new List<string>();
        var runner = NewRunner("Doomed");
        var owned = runner.StartRoutine(Counter(ticks, cleanup));
        // This one is owned by the object itself and runs in another segment, so the teardown has
        // to reach both owners and both segments.
        var objectOwned = Scheduler.Start(Counter(objectTicks, cleanup), RoutineSegment.RealtimeUpdate, runner.gameObject);
        bool waiterResumed = false;
        Scheduler.Start(Waiter(owned, () => waiterResumed = true));
        _host.RunFrames(3);

        EngineObject.Destroy(runner.gameObject);
        _host.RunFrames(3);

        Assert.Equal(4, ticks.Count); // first step at start, then frames 1..3
        Assert.Equal(4, objectTicks.Count);
        Assert.Equal(RoutineState.Stopped, owned.State);
        Assert.Equal(RoutineState.Stopped, objectOwned.State);
        Assert.Equal(["finally", "finally"], cleanup);
        // The waiter goes on although the routine it waited for was stopped and did not complete.
        // It then ends itself, which brings the running count to 0.
        Assert.True(waiterResumed);
        Assert.Equal(0, Scheduler.RunningCount);
        Assert.False(runner.StartRoutine(Counter(ticks, cleanup)).IsRunning); // a destroyed owner starts nothing

        static IEnumerator Waiter(Routine other, Action done)
        {
            yield return other;
            done();
        }
    }

    /// <summary>
    /// With frames set to 0 it never yields and is finished before Start returns.
    /// </summary>
    private static IEnumerator Child(List<string> log, string name, int frames)
    {
        log.Add(name + " begins at " + Clock.Current.FrameCount);
        for (int i = 0; i < frames; i++) yield return null;
        log.Add(name + " ends at " + Clock.Current.FrameCount);
    }

    /// <summary>
    /// Goes through the things a routine can wait for: a started routine, a bare iterator that runs
    /// nested, a routine that is already finished, and a condition.
    /// </summary>
    private static IEnumerator Parent(List<string> log)
    {
        yield return Scheduler.Start(Child(log, "started", 2));
        log.Add("after started at " + Clock.Current.FrameCount);
        yield return Child(log, "nested", 1);
        log.Add("after nested at " + Clock.Current.FrameCount);
        yield return Scheduler.Start(Child(log, "instant", 0));
        log.Add("after instant at " + Clock.Current.FrameCount);
        int polls = 0;
        // The condition is first asked on the frame after the yield. Yielded on frame 3, it is
        // asked on frames 4, 5 and 6 and holds at the third time.
        yield return new WaitUntil(() => ++polls == 3);
        log.Add("condition at " + Clock.Current.FrameCount);
    }

    [Fact]
    public void A_routine_waits_for_the_routines_it_yields_and_resumes_right_after_they_end()
    {
        var log = new List<string>();
        var parent = Scheduler.Start(Parent(log));

        _host.RunFrames(10);

        // Each parent entry carries the same frame as the end of its child: waiting for a routine
        // costs no extra frame, and one that has already ended costs none at all.
        Assert.Equal(
        [
            "started begins at 0", "started ends at 2", "after started at 2",
            "nested begins at 2", "nested ends at 3", "after nested at 3",
            "instant begins at 3", "instant ends at 3", "after instant at 3",
            "condition at 6",
        ], log);
        Assert.Equal(RoutineState.Completed, parent.State);
    }

    private static IEnumerator Faulty(List<string> log)
    {
        log.Add("step");
        yield return null;
        throw new FormatException("bad step");
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_is_logged()
    {
        var log = new List<string>();
        // The faulty routine is started first, so the healthy one shows that the frame continues
        // past the error.
        var faulty = Scheduler.Start(Faulty(log));
        var healthy = Scheduler.Start(Child(log, "healthy", 3));

        _host.RunFrames(5);

        Assert.Equal(RoutineState.Faulted, faulty.State);
        Assert.IsType<FormatException>(faulty.Exception);
        Assert.Equal(RoutineState.Completed, healthy.State);
        Assert.Equal("FormatException: bad step", Assert.Single(Journal.Logged(LogLevel.Exception)).Message);
    }

    [Fact]
    public void Stop_ends_a_routine_and_the_nested_one_it_runs_and_delayed_calls_can_be_cancelled()
    {
        var log = new List<string>();
        var outer = Scheduler.Start(Outer(log));
        int calls = 0;
        var runner = NewRunner();
        // Adds 100 so that a call that was not cancelled stands out from the repeating ones: the
        // total would be 110 and not 10.
        var cancelled = runner.Invoke(() => calls += 100, 0.5);
        var repeating = runner.InvokeRepeating(() => calls++, 0.1, 0.1);
        _host.RunFrames(2);

        outer.Stop();
        runner.StopRoutine(cancelled);
        _host.RunFrames(58); // one second in all

        // The nested iterator logged its beginning but not its end, and the outer one did not
        // resume, so Stop reached both levels.
        Assert.Equal(["nested begins at 0"], log);
        Assert.Equal(RoutineState.Stopped, outer.State);
        // The first call comes at 0.1 s and then one every 0.1 s, which makes ten within the
        // second.
        Assert.Equal(10, calls);
        Assert.True(repeating.IsRunning);

        static IEnumerator Outer(List<string> log)
        {
            yield return Child(log, "nested", 100);
            log.Add("outer resumed");
        }
    }

    [Fact]
    public void Editor_stage_routines_run_with_frames_and_without_them()
    {
        var frames = new List<long>();
        Scheduler.Start(Steps(frames), RoutineSegment.EditorUpdate);

        Engine.RunEditorUpdate();
        Engine.RunEditorUpdate();
        _host.RunFrames(1);

        // One step at the start, one for each of the two editor updates, and one for the frame.
        Assert.Equal(4, frames.Count);

        static IEnumerator Steps(List<long> frames)
        {
            while (true)
            {
                frames.Add(Clock.Current.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void Fixed_stage_routines_step_once_per_fixed_step()
    {
        UseStep(0.05); // 2.5 fixed steps of 0.02 s per frame
        int steps = 0;
        Scheduler.Start(Count(), RoutineSegment.FixedUpdate);

        _host.RunFrames(20); // one second: 50 fixed steps

        // One step more or less is allowed, as rounding can move a fixed step across the last
        // frame border.
        Assert.InRange(steps, 49, 51);

        IEnumerator Count()
        {
            while (true)
            {
                // The yield comes before the count, so the step taken inside Start is not counted
                // as a fixed step.
                yield return null;
                steps++;
            }
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_runs_its_finally_and_a_bad_wait_lasts_one_frame()
    {
        var log = new List<string>();
        Routine? self = null;
        // The first step runs before Start has returned and self is set. The iterator uses self
        // only after two waits, when it has its value.
        self = Scheduler.Start(StopsItself());
        _host.RunFrames(3);

        Assert.Equal(["wait NaN", "wait -1", "stopping", "finally"], log);
        Assert.Equal(RoutineState.Stopped, self.State);

        IEnumerator StopsItself()
        {
            try
            {
                log.Add("wait NaN");
                // A wait that is not a number would never compare as over. Like the negative one
                // below, it must count as a wait of one frame.
                yield return new WaitForSeconds(double.NaN);
                log.Add("wait -1");
                yield return new WaitForRealSeconds(-1);
                log.Add("stopping");
                // Stop does not cut into the running body, which goes on to its next yield. It is
                // not resumed from there; the finally block runs instead.
                self!.Stop();
                yield return null;
                log.Add("not reached");
            }
            finally
            {
                log.Add("finally");
            }
        }
    }
}
