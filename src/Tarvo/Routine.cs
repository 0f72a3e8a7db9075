using System.Collections;

namespace Tarvo;

/// <summary>
/// A running routine of the scheduler. Yield it from another routine to wait until it has ended; stop it with <see cref="Stop"/>.
/// </summary>
/// <remarks>
/// A routine body yields <c>null</c> (next frame of its stage), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
/// <see cref="Routine"/>, a nested <see cref="IEnumerator"/> (run as part of this routine), or any
/// <see cref="IYieldInstruction"/> (such as a web request). Anything else waits one frame.
/// Main thread only.
/// </remarks>
public sealed class Routine : IYieldInstruction
{
    internal Routine(IEnumerator body, RoutineSegment segment, Component? ownerComponent, GameObject? ownerObject)
    {
        Body = body;
        Segment = segment;
        OwnerComponent = ownerComponent;
        OwnerObject = ownerObject;
    }

    /// <summary>The stage the routine runs in.</summary>
    public RoutineSegment Segment { get; }

    /// <summary>Where the routine is in its life.</summary>
    public RoutineState State { get; private set; }

    /// <summary>True until the routine has ended in any way.</summary>
    public bool IsRunning => State == RoutineState.Running;

    /// <summary>The exception that ended the routine, for <see cref="RoutineState.Faulted"/>.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>The component that owns it, if any: the routine ends when the component is destroyed.</summary>
    public Component? OwnerComponent { get; }

    /// <summary>The object that owns it, if any: the routine ends when the object is destroyed.</summary>
    public GameObject? OwnerObject { get; }

    bool IYieldInstruction.KeepWaiting => IsRunning;

    internal IEnumerator Body { get; }

    internal WaitKind Wait { get; set; }

    internal object? WaitTarget { get; set; }

    internal double ResumeAt { get; set; }

    internal long YieldTick { get; set; }

    internal bool Advancing { get; set; }

    internal Routine? InlineChild { get; set; }

    internal List<Routine>? Waiters { get; set; }

    /// <summary>Stops the routine (and the nested routine it is running); an ended routine is left as it is.</summary>
    public void Stop()
    {
        if (State != RoutineState.Running) return;
        State = RoutineState.Stopped;
        InlineChild?.Stop();
        WaitTarget = null;
        // A body that is running its step is disposed by the scheduler once the step is over.
        if (!Advancing) DisposeBody();
    }

    /// <summary>Lets a stopped body run its finally blocks.</summary>
    internal void DisposeBody()
    {
        if (Body is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    internal void Complete() => State = RoutineState.Completed;

    internal void Fault(Exception exception)
    {
        Exception = exception;
        State = RoutineState.Faulted;
        InlineChild?.Stop();
    }

    internal enum WaitKind
    {
        NextStep,
        Seconds,
        RealSeconds,
        Routine,
        Instruction,
    }
}
