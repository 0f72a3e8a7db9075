namespace Tarvo.Time;

/// <summary>A stopwatch that reads its clock's timestamps, so a manual clock drives it too.</summary>
/// <remarks>Not thread safe: one owner starts, stops and reads it.</remarks>
public sealed class EngineStopwatch
{
    private readonly Clock _clock;
    private long _startStamp;
    private long _accumulated;

    internal EngineStopwatch(Clock clock) => _clock = clock;

    /// <summary>Whether the stopwatch is running.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Starts or resumes measuring.</summary>
    public void Start()
    {
        if (IsRunning) return;
        _startStamp = _clock.StopwatchTimestamp;
        IsRunning = true;
    }

    /// <summary>Stops measuring; the elapsed time is kept.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += _clock.StopwatchTimestamp - _startStamp;
        IsRunning = false;
    }

    /// <summary>Stops and clears the elapsed time.</summary>
    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    /// <summary>Clears the elapsed time and starts again.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }

    /// <summary>Elapsed time in 100-ns ticks.</summary>
    public long ElapsedTicks
    {
        get
        {
            long stamps = _accumulated + (IsRunning ? _clock.StopwatchTimestamp - _startStamp : 0);
            long freq = _clock.StopwatchFrequency;
            return freq == TimeSpan.TicksPerSecond ? stamps : (long)(stamps * ((double)TimeSpan.TicksPerSecond / freq));
        }
    }

    /// <summary>Elapsed time.</summary>
    public TimeSpan Elapsed => new(ElapsedTicks);

    /// <summary>Elapsed whole milliseconds.</summary>
    public long ElapsedMilliseconds => ElapsedTicks / TimeSpan.TicksPerMillisecond;
}
