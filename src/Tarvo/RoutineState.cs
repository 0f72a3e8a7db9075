namespace Tarvo;

/// <summary>Where a routine is in its life.</summary>
public enum RoutineState
{
    /// <summary>Started and not ended.</summary>
    Running,

    /// <summary>Ran to its end.</summary>
    Completed,

    /// <summary>Stopped before its end (by a call, or because its owner was destroyed).</summary>
    Stopped,

    /// <summary>Ended by an exception, which was logged.</summary>
    Faulted,
}
