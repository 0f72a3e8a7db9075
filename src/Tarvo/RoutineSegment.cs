namespace Tarvo;

/// <summary>The stage of the frame a routine runs in, which also sets the time its waits are measured in.</summary>
public enum RoutineSegment
{
    /// <summary>After Update, every frame; waits in engine time (scaled).</summary>
    Update,

    /// <summary>At every fixed step (before Update); waits in fixed-step time.</summary>
    FixedUpdate,

    /// <summary>After the update stage, every frame; waits in unscaled frame time.</summary>
    RealtimeUpdate,

    /// <summary>Last of the frame, and also when a host runs editor updates without frames; waits in real time.</summary>
    EditorUpdate,
}
