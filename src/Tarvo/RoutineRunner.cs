using System.Collections;
using Tarvo.Logging;
using Tarvo.Time;

namespace Tarvo;

/// <summary>The scheduler's engine side: the routines of each stage, stepped by the world's frames.</summary>
internal sealed class RoutineRunner
{
    // A wait ends once its time is reached within a tenth of a microsecond, so sums of frame steps that land
    // a hair below the target in floating point still resume on the frame they mean.
    private const double TimeEpsilon = 1e-7;
    private const int MaxImmediateContinuations = 1000;
    private const int MaxFixedStepsPerFrame = 10;

    private readonly List<Routine>[] _lists = [[], [], [], []];
    private long _tick;
    private long _fixedSteps;
    private int _stepping;

    public double FixedTime { get; private set; }

    public int CountRunning()
    {
        int n = 0;
        foreach (var list in _lists)
        {
            foreach (var r in list)
            {
                if (r.IsRunning) n++;
            }
        }
        return n;
    }

    public Routine Start(IEnumerator body, RoutineSegment segment, Component? ownerComponent, GameObject? ownerObject)
    {
        var routine = new Routine(body, segment, ownerComponent, ownerObject);
        if ((ownerComponent is not null && (ownerComponent.IsDestroying || ownerComponent.IsDestroyed))
            || (ownerObject is not null && (ownerObject.IsDestroying || ownerObject.IsDestroyed)))
        {
            // An owner on its way out gets no new routines.
            routine.Stop();
            return routine;
        }
        _lists[(int)segment].Add(routine);
        Advance(routine);
        return routine;
    }

    public void BeginTick() => _tick++;

    public int DueFixedSteps(Clock clock)
    {
        double step = clock.FixedDeltaTime;
        if (!(step > 0)) return 0;
        long target = (long)Math.Floor(clock.UnscaledTime / step + TimeEpsilon);
        long due = target - _fixedSteps;
        if (due > MaxFixedStepsPerFrame)
        {
            // A very long frame: drop the backlog rather than run hundreds of steps at once.
            _fixedSteps = target - MaxFixedStepsPerFrame;
            due = MaxFixedStepsPerFrame;
        }
        return due > 0 ? (int)due : 0;
    }

    public void BeginFixedStep(Clock clock)
    {
        _fixedSteps++;
        FixedTime = _fixedSteps * clock.FixedDeltaTime;
    }

    public void Step(RoutineSegment segment)
    {
        var list = _lists[(int)segment];
        if (_stepping == 0) list.RemoveAll(static r => !r.IsRunning);
        _stepping++;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = list[i];
                if (r.IsRunning && !r.Advancing && CanResume(r)) Advance(r);
            }
        }
        finally
        {
            _stepping--;
        }
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var list in _lists)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].OwnerComponent == owner) list[i].Stop();
            }
        }
    }

    public void StopOwnedBy(GameObject owner)
    {
        foreach (var list in _lists)
        {
            for (int i = 0; i < list.Count; i++)
            {
                // A component's routines carry its object as theirs too.
                if (list[i].OwnerObject == owner) list[i].Stop();
            }
        }
    }

    public void StopAll()
    {
        foreach (var list in _lists)
        {
            for (int i = 0; i < list.Count; i++) list[i].Stop();
        }
    }

    private long CounterOf(RoutineSegment segment) => segment == RoutineSegment.FixedUpdate ? _fixedSteps : _tick;

    private double TimeOf(RoutineSegment segment)
    {
        var clock = Clock.Current;
        return segment switch
        {
            RoutineSegment.Update => clock.Time,
            RoutineSegment.FixedUpdate => FixedTime,
            RoutineSegment.RealtimeUpdate => clock.UnscaledTime,
            _ => clock.RealtimeSinceStartup,
        };
    }

    private bool CanResume(Routine r)
    {
        // Nothing resumes in the step (frame) it yielded in.
        if (CounterOf(r.Segment) <= r.YieldTick) return false;
        switch (r.Wait)
        {
            case Routine.WaitKind.Seconds:
                return TimeOf(r.Segment) + TimeEpsilon >= r.ResumeAt;
            case Routine.WaitKind.RealSeconds:
                return Clock.Current.RealtimeSinceStartup + TimeEpsilon >= r.ResumeAt;
            case Routine.WaitKind.Routine:
                return r.WaitTarget is not Routine awaited || !awaited.IsRunning;
            case Routine.WaitKind.Instruction:
                if (r.WaitTarget is not IYieldInstruction instruction) return true;
                try
                {
                    return !instruction.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    r.Fault(ex);
                    r.DisposeBody();
                    WakeWaiters(r);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        if (r.Advancing) return;
        r.Advancing = true;
        bool ended = false;
        try
        {
            for (int continuations = 0; ; continuations++)
            {
                if (!r.IsRunning) return;
                bool more;
                try
                {
                    more = r.Body.MoveNext();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    r.Fault(ex);
                    ended = true;
                    return;
                }
                if (!r.IsRunning)
                {
                    // Stopped from inside its own step: now that the body is at rest, let its finally blocks run.
                    r.DisposeBody();
                    return;
                }
                if (!more)
                {
                    r.Complete();
                    ended = true;
                    return;
                }
                if (!SetWait(r, r.Body.Current) || continuations >= MaxImmediateContinuations) return;
            }
        }
        finally
        {
            r.Advancing = false;
            if (ended) WakeWaiters(r);
        }
    }

    /// <summary>Records what the routine waits for; true when that is already over and the routine goes on at once.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        r.YieldTick = CounterOf(r.Segment);
        r.WaitTarget = null;
        r.InlineChild = null;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextStep;
                return false;
            case WaitForSeconds w:
                r.Wait = Routine.WaitKind.Seconds;
                r.ResumeAt = TimeOf(r.Segment) + NonNegative(w.Seconds);
                return false;
            case WaitForRealSeconds w:
                r.Wait = Routine.WaitKind.RealSeconds;
                r.ResumeAt = Clock.Current.RealtimeSinceStartup + NonNegative(w.Seconds);
                return false;
            case Routine other:
                return WaitOn(r, other);
            case IEnumerator nested:
                var child = Start(nested, r.Segment, r.OwnerComponent, r.OwnerObject);
                r.InlineChild = child;
                return WaitOn(r, child);
            case IYieldInstruction instruction:
                r.Wait = Routine.WaitKind.Instruction;
                r.WaitTarget = instruction;
                return false;
            default:
                r.Wait = Routine.WaitKind.NextStep;
                return false;
        }
    }

    // A negative or NaN wait is a wait of one step, never a routine stuck for good.
    private static double NonNegative(double seconds) => seconds > 0 ? seconds : 0;

    private static bool WaitOn(Routine r, Routine other)
    {
        if (!other.IsRunning || other == r) return true;
        r.Wait = Routine.WaitKind.Routine;
        r.WaitTarget = other;
        (other.Waiters ??= []).Add(r);
        return false;
    }

    private void WakeWaiters(Routine ended)
    {
        var waiters = ended.Waiters;
        if (waiters is null) return;
        ended.Waiters = null;
        foreach (var w in waiters)
        {
            // The routine that waited resumes right after the one it waited for, in the same step.
            if (w.IsRunning && w.Wait == Routine.WaitKind.Routine && w.WaitTarget == ended) Advance(w);
        }
    }
}
