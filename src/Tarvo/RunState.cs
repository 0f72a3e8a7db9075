namespace Tarvo;

/// <summary>Whether a world's application plays, and whether (and with which code) it was asked to quit.</summary>
/// <remarks>Any thread may read and write.</remarks>
internal sealed class RunState
{
    public volatile bool IsPlaying;
    public volatile bool QuitRequested;
    public int ExitCode;
}
