using System.Diagnostics;

namespace Tarvo.Time;

/// <summary>
/// The one clock service every part of the engine and the toolkit reads time from: frame time and count,
/// real time since start, the audio clock, UTC ticks and stopwatch timestamps.
/// </summary>
/// <remarks>
/// A real clock reads the machine's clocks; a <see cref="ManualClock"/> moves only when advanced, so tests and
/// offline rendering run deterministically. The "now" members are thread safe; frame members are written by the
/// host on the main thread between frames and read anywhere.
/// </remarks>
public abstract class Clock
{
    private double _time;
    private double _unscaledTime;
    private float _deltaTime;
    private long _frameCount;

    /// <summary>The clock of the current world (the host's, on the host's thread). Hosts and tests replace it before they start.</summary>
    public static Clock Current
    {
        get => Engine.World.Clock;
        set => Engine.World.Clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds of wall (or manual) time since this clock started.</summary>
    public abstract double RealtimeSinceStartup { get; }

    /// <summary>The UTC clock in 100-ns ticks (the <see cref="DateTime.Ticks"/> scale).</summary>
    public abstract long UtcNowTicks { get; }

    /// <summary>A monotonic timestamp in units of <see cref="StopwatchFrequency"/>.</summary>
    public abstract long StopwatchTimestamp { get; }

    /// <summary>Timestamps per second of <see cref="StopwatchTimestamp"/>.</summary>
    public abstract long StopwatchFrequency { get; }

    /// <summary>
    /// A timestamp of the machine's own time in units of <see cref="WorkFrequency"/>, for measuring how long work
    /// takes (sharing work between threads, profiling), not for telling time: it runs on every clock, a manual one
    /// included, because what it measures is the machine. Nothing that a clock's time drives may depend on it.
    /// </summary>
    public virtual long WorkTimestamp => Stopwatch.GetTimestamp();

    /// <summary>Timestamps per second of <see cref="WorkTimestamp"/>.</summary>
    public virtual long WorkFrequency => Stopwatch.Frequency;

    /// <summary>The audio clock in seconds: the time base of sound output.</summary>
    public virtual double AudioTime => RealtimeSinceStartup;

    /// <summary>Seconds of engine time at the start of the current frame (scaled by <see cref="TimeScale"/>).</summary>
    public double Time => Volatile.Read(ref _time);

    /// <summary>Seconds of unscaled engine time at the start of the current frame.</summary>
    public double UnscaledTime => Volatile.Read(ref _unscaledTime);

    /// <summary>Seconds the last frame took, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime => _deltaTime;

    /// <summary>Frames begun since the clock started.</summary>
    public long FrameCount => Interlocked.Read(ref _frameCount);

    /// <summary>Scale of engine time against real time (1 by default, 0 freezes engine time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Unscaled time of the fixed-step loop: <see cref="UnscaledTime"/> rounded down to <see cref="FixedDeltaTime"/>.</summary>
    public double FixedUnscaledTime => Math.Floor(UnscaledTime / FixedDeltaTime) * FixedDeltaTime;

    /// <summary>Step of the fixed-step loop in seconds.</summary>
    public double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>Starts a new frame that lasted <paramref name="unscaledDelta"/> seconds. Called by the host, main thread only.</summary>
    public void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        double scaled = unscaledDelta * TimeScale;
        _deltaTime = (float)scaled;
        Volatile.Write(ref _time, _time + scaled);
        Volatile.Write(ref _unscaledTime, _unscaledTime + unscaledDelta);
        Interlocked.Increment(ref _frameCount);
    }

    /// <summary>Creates a stopwatch on this clock.</summary>
    public EngineStopwatch NewStopwatch() => new(this);

    /// <summary>Creates and starts a stopwatch on this clock.</summary>
    public EngineStopwatch StartStopwatch()
    {
        var watch = new EngineStopwatch(this);
        watch.Start();
        return watch;
    }
}
