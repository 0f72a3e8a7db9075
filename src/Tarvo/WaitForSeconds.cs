namespace Tarvo;

/// <summary>Yielded by a routine: resume once this many seconds of the stage's time have passed (engine time in the update stage).</summary>
/// <remarks>The wait starts when the routine yields it, so one instance may be yielded again and again.</remarks>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>The wait in seconds.</summary>
    public double Seconds { get; } = seconds;
}
