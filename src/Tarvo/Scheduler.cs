using System.Collections;

namespace Tarvo;

/// <summary>
/// The routine scheduler for code that is not a component: start routines (optionally owned by an object,
/// ending when it is destroyed), stop them, and make delayed calls.
/// </summary>
/// <remarks>Main thread only. Components use <see cref="Component.StartRoutine"/> and <see cref="Component.Invoke"/>.</remarks>
public static class Scheduler
{
    /// <summary>Starts a routine in <paramref name="segment"/>; its first step runs now. With an owner, it ends when the owner is destroyed.</summary>
    public static Routine Start(IEnumerator routine, RoutineSegment segment = RoutineSegment.Update, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.World.Scheduler.Start(routine, segment, null, owner);
    }

    /// <summary>Stops a routine; null or ended routines are ignored.</summary>
    public static void Stop(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine owned by <paramref name="owner"/> or by one of its components.</summary>
    public static void StopAll(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Engine.World.Scheduler.StopOwnedBy(owner);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of the stage's time (next frame for 0).</summary>
    public static Routine Invoke(Action action, double delaySeconds, RoutineSegment segment = RoutineSegment.Update, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Start(InvokeBody(action, delaySeconds, 0), segment, owner);
    }

    /// <summary>Number of routines still running, for diagnostics and tests.</summary>
    public static int RunningCount => Engine.World.Scheduler.CountRunning();

    /// <summary>Time of the fixed-step stage: the number of fixed steps run times their length.</summary>
    public static double FixedTime => Engine.World.Scheduler.FixedTime;

    internal static IEnumerator InvokeBody(Action action, double delaySeconds, double periodSeconds)
    {
        if (delaySeconds > 0) yield return new WaitForSeconds(delaySeconds);
        else yield return null;
        action();
        if (periodSeconds <= 0) yield break;
        var wait = new WaitForSeconds(periodSeconds);
        while (true)
        {
            yield return wait;
            action();
        }
    }
}
