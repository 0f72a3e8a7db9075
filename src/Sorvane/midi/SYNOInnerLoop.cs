using System.Globalization;

namespace Sorvane.Midi;

/// <summary>An inner loop of a file player: jump back from <see cref="End"/> to <see cref="Resume"/> a number of times.</summary>
/// <remarks>Read and changed by the cursor on the MIDI thread; the owner sets it up from the main thread.</remarks>
public class SYNOInnerLoop
{
    /// <summary>Phases signalled to <see cref="OnEventInnerLoop"/>.</summary>
    public enum InnerLoopPhase
    {
        /// <summary>The cursor reached the loop's start and the loop begins.</summary>
        Start = 0,
        /// <summary>The cursor reached the end and jumps back to the resume tick.</summary>
        Resume = 1,
        /// <summary>The loop has made its passes and the cursor goes on past the end.</summary>
        Exit = 2,
    }

    /// <summary>Log each loop action.</summary>
    public bool Log;

    /// <summary>Called at each loop action with (phase, tick player, tick seek, count); false at a resume ends the loop.</summary>
    public Func<InnerLoopPhase, long, long, int, bool>? OnEventInnerLoop;

    /// <summary>The loop is active.</summary>
    public bool Enabled;

    /// <summary>The loop has ended and no longer acts until cleared.</summary>
    public bool Finished;

    /// <summary>Tick where looping starts: a cursor before it jumps there.</summary>
    public long Start;

    /// <summary>Tick the cursor jumps back to.</summary>
    public long Resume;

    /// <summary>Tick that triggers the jump back.</summary>
    public long End;

    /// <summary>Number of passes; 0 or less is endless.</summary>
    public int Max;

    /// <summary>Passes counted so far.</summary>
    public int Count;

    /// <summary>Disables and rewinds the loop; <see cref="Max"/>, <see cref="Log"/> and the callback stay.</summary>
    public void Clear()
    {
        Enabled = false;
        Finished = false;
        Start = 0;
        Resume = 0;
        End = 0;
        Count = 0;
    }

    internal bool Signal(InnerLoopPhase phase, long tickPlayer, long tickSeek)
    {
        if (Log)
            Tarvo.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, "Inner Loop {0} - SYNO_TickPlayer:{1} --> TickSeek:{2} Count:{3}/{4}", phase, tickPlayer, tickSeek, Count, Max));
        if (OnEventInnerLoop is null) return true;
        try
        {
            return OnEventInnerLoop(phase, tickPlayer, tickSeek, Count);
        }
        catch (Exception ex)
        {
            Tarvo.Logging.Log.Error("An exception has been detected in the callback method for OnEventInnerLoop.");
            Tarvo.Logging.Log.Exception(ex);
            return true;
        }
    }

    /// <inheritdoc/>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SYNOInnerLoop Enabled:{0} Finished:{1} Start:{2} Resume:{3} End:{4} Count:{5}/{6}", Enabled, Finished, Start, Resume, End, Count, Max);
}
