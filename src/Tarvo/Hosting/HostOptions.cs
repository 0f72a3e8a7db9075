using Tarvo.Time;

namespace Tarvo.Hosting;

/// <summary>How a <see cref="HeadlessHost"/> runs.</summary>
public sealed class HostOptions
{
    /// <summary>The clock to run on; null for a new real clock. A <see cref="ManualClock"/> is advanced by <see cref="FrameStep"/> each frame.</summary>
    public Clock? Clock { get; init; }

    /// <summary>Seconds per frame: the manual clock's step, or the real clock's frame period (0: as fast as possible).</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    /// <summary>Write the log to a file in the application's data folder ("Logs/" + product name + ".log") while the host lives.</summary>
    public bool WriteLogFile { get; init; } = true;

    /// <summary>Start with a fresh world (<see cref="Engine.Reset"/>). On by default.</summary>
    public bool ResetWorld { get; init; } = true;

    /// <summary>A registered scene to load when the host starts.</summary>
    public string? StartScene { get; init; }
}
