namespace Tarvo.Time;

/// <summary>
/// A clock that moves only when advanced: real time, UTC, stopwatches and the audio clock all move together.
/// Tests and the offline renderer drive it by hand.
/// </summary>
/// <remarks>Thread safe: advancing and reading may happen on different threads.</remarks>
public sealed class ManualClock : Clock
{
    /// <summary>UTC start of every manual clock unless given: 2026-01-01 00:00:00.</summary>
    public static readonly long DefaultUtcStartTicks = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    private readonly long _utcStart;
    private long _elapsedTicks; // 100-ns ticks since start

    /// <summary>Creates a manual clock standing at <paramref name="utcStartTicks"/> (default <see cref="DefaultUtcStartTicks"/>).</summary>
    public ManualClock(long? utcStartTicks = null) => _utcStart = utcStartTicks ?? DefaultUtcStartTicks;

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative or NaN moves nothing).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        Interlocked.Add(ref _elapsedTicks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves the clock forward by <paramref name="span"/>.</summary>
    public void Advance(TimeSpan span)
    {
        if (span.Ticks > 0) Interlocked.Add(ref _elapsedTicks, span.Ticks);
    }

    /// <summary>Elapsed time since the clock started, in 100-ns ticks.</summary>
    public long ElapsedTicks => Interlocked.Read(ref _elapsedTicks);

    /// <inheritdoc/>
    public override double RealtimeSinceStartup => ElapsedTicks / (double)TimeSpan.TicksPerSecond;

    /// <inheritdoc/>
    public override long UtcNowTicks => _utcStart + ElapsedTicks;

    /// <inheritdoc/>
    public override long StopwatchTimestamp => ElapsedTicks;

    /// <inheritdoc/>
    public override long StopwatchFrequency => TimeSpan.TicksPerSecond;
}
