namespace Tarvo.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,

    /// <summary>The finger moved in this frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move in this frame.</summary>
    Stationary,

    /// <summary>The finger left the screen in this frame.</summary>
    Ended,

    /// <summary>The system cancelled the touch.</summary>
    Canceled,
}
