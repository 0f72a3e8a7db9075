namespace Sorvane.Synth;

public partial class MidiSynth
{
    private static long s_allAudioFailures;
    private long _audioFailures;
    private Exception? _lastAudioFailure;

    /// <summary>
    /// Exceptions caught on the audio and MIDI threads since the synthesizer was made: a block, a voice, a queued
    /// command, a sequencer step or an application callback that threw. The thread carries on either way, so this
    /// is where such a fault shows; a healthy synthesizer keeps it at zero. Not cleared by <see cref="SYNO_ResetStat"/>.
    /// </summary>
    public long AudioFailureCount => Interlocked.Read(ref _audioFailures);

    /// <summary>The latest of the failures <see cref="AudioFailureCount"/> counts, or null.</summary>
    public Exception? LastAudioFailure => Volatile.Read(ref _lastAudioFailure);

    /// <summary>Failures counted by every synthesizer of the process since it started.</summary>
    public static long AllAudioFailureCount => Interlocked.Read(ref s_allAudioFailures);

    /// <summary>Counts a failure caught on the audio or MIDI thread. Allocates nothing; any thread.</summary>
    protected internal void CountAudioFailure(Exception ex)
    {
        Interlocked.Increment(ref _audioFailures);
        Interlocked.Increment(ref s_allAudioFailures);
        Volatile.Write(ref _lastAudioFailure, ex);
    }
}
