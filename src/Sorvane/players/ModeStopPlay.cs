namespace Sorvane.Players;

/// <summary>What the end of a sequence waits for before the file player raises its end event.</summary>
public enum ModeStopPlay
{
    /// <summary>End as soon as the last event has been read.</summary>
    StopNoWaiting = 0,

    /// <summary>End once every voice is released (no voice before its release phase).</summary>
    StopWhenAllVoicesReleased = 1,

    /// <summary>End once no voice is active, release tails included.</summary>
    StopWhenAllVoicesEnded = 2,
}
