using System.Diagnostics;

namespace Tarvo.Time;

/// <summary>The machine's clocks: a monotonic stopwatch and the system UTC clock.</summary>
public sealed class RealClock : Clock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public override double RealtimeSinceStartup => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    /// <inheritdoc/>
    public override long UtcNowTicks => DateTime.UtcNow.Ticks;

    /// <inheritdoc/>
    public override long StopwatchTimestamp => Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public override long StopwatchFrequency => Stopwatch.Frequency;
}
