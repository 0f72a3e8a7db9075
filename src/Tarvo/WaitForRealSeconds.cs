namespace Tarvo;

/// <summary>Yielded by a routine: resume once this many seconds of real time (<see cref="Time.Clock.RealtimeSinceStartup"/>) have passed, whatever the time scale.</summary>
/// <remarks>The wait starts when the routine yields it, so one instance may be yielded again and again.</remarks>
public sealed class WaitForRealSeconds(double seconds)
{
    /// <summary>The wait in seconds.</summary>
    public double Seconds { get; } = seconds;
}
