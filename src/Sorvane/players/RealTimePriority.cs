using System.Runtime.InteropServices;

namespace Sorvane.Players;

/// <summary>
/// Raises the calling thread to a modest real-time priority where the system allows it (root, or a user with a
/// real-time limit such as the audio group's), so that timed MIDI sends are not held up by a busy machine.
/// </summary>
internal static partial class RealTimePriority
{
    private const int SchedFifo = 1;

    // Below the JACK server's own threads, which run at priority 10 and above.
    private const int Priority = 5;

    /// <summary>True when the thread now runs at real-time priority; false (and nothing changed) otherwise.</summary>
    public static bool TryRaise()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int param = Priority;
            return pthread_setschedparam(pthread_self(), SchedFifo, ref param) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial nint pthread_self();

    [LibraryImport("libc")]
    private static partial int pthread_setschedparam(nint thread, int policy, ref int param);
}
