using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    private Thread? _midiThread;

    /// <summary>Playing time of the sequencer in milliseconds since play started.</summary>
    public double timeMidiFromStartPlay;

    /// <summary>Sequencer time of the previous step, milliseconds.</summary>
    public double lastTimeMidi;

    /// <summary>Stopwatch of the sequencer's time base.</summary>
    protected EngineStopwatch watchMidi = Clock.Current.NewStopwatch(); // made with the synthesizer, in its world

    /// <summary>The MIDI thread, or null when none runs.</summary>
    public Thread? MidiThread => _midiThread;

    /// <summary>Creates and starts the MIDI thread that runs the sequencer step in a loop; nothing with <see cref="audioThreadMidi"/>. Main thread.</summary>
    public void SYNO_StartSequencerMidi()
    {
        try
        {
            if (audioThreadMidi)
            {
                if (VerboseSynth) Log.Info("SYNO_StartSequencerMidi - MIDI SYNO Thread disabled, MIDI reader from Audio Thread");
                return;
            }
            var thread = _midiThread;
            if (VerboseSynth)
                Log.Info("SYNO_StartSequencerMidi " + SynthName + " " + (thread is null ? "Null" : "Alive:" + thread.IsAlive));
            if (thread is not null && thread.IsAlive)
            {
                if (VerboseSynth)
                    Log.Info(string.Format(null, "SYNO_StartSequencerMidi: Alive  {0} {1} ManagedThreadId:{2} Priority:{3}", SynthName, IdSynth, thread.ManagedThreadId, thread.Priority));
                return;
            }
            thread = new Thread(ThreadRavoVedize)
            {
                Name = "MidiThread_" + IdSynth,
                IsBackground = true,
            };
            // A platform that refuses thread priorities still gets its MIDI thread.
            try { thread.Priority = ToThreadPriority(priorityThreadMidi); }
            catch (Exception ex) when (ex is ThreadStateException or InvalidOperationException or PlatformNotSupportedException) { }
            _midiThread = thread;
            thread.Start();
            if (VerboseSynth) Log.Info(string.Format(null, "SYNO_StartSequencerMidi Started {0} {1} ManagedThreadId:{2}", SynthName, IdSynth, thread.ManagedThreadId));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void ThreadRavoVedize()
    {
        var self = Thread.CurrentThread;
        if (VerboseSynth) Log.Info(string.Format(null, "START ThreadRavoVedize IdSynth:{0} state:{1} ManagedThreadId:{2}", IdSynth, state, self.ManagedThreadId));
        try
        {
            if (SpatialIndex < 0)
            {
                while (state == fluid_synth_status.FLUID_SYNTH_PLAYING)
                {
                    int wait = SYNO_ThreadMidiWait;
                    if (wait >= 1) Thread.Sleep(wait);
                    if (state != fluid_synth_status.FLUID_SYNTH_PLAYING) break;
                    MidiSequencerStep();
                }
            }
        }
        catch (Exception ex)
        {
            CountAudioFailure(ex);
            Log.Exception(ex);
        }
        finally
        {
            if (VerboseSynth) Log.Info(string.Format(null, "STOP ThreadRavoVedize IdSynth:{0} state:{1} ManagedThreadId:{2}", IdSynth, state, self.ManagedThreadId));
            Interlocked.CompareExchange(ref _midiThread, null, self);
        }
    }

    /// <summary>
    /// One step of the file sequencer, run by the MIDI thread (or the audio thread with <see cref="audioThreadMidi"/>).
    /// A synthesizer without a sequence does nothing; the file player takes the lock for the steps that read events.
    /// </summary>
    protected virtual void MidiSequencerStep() { }

    /// <summary>Puts the sequencer clock at zero and resets the loaded sequence's playback cursor.</summary>
    public void ResetRavoVedize()
    {
        timeMidiFromStartPlay = 0;
        watchMidi.Reset();
        watchMidi.Start();
        // The playing time counts from now: the first step adds what elapsed since this reset, not since itself.
        lastTimeMidi = SequencerClockMs(WorldClock);
        ResetSequenceCursor();
    }

    /// <summary>
    /// The sequencer's time base, ms: the <see cref="watchMidi"/> stopwatch on the audio thread, the engine's audio
    /// clock on the MIDI thread.
    /// </summary>
    protected double SequencerClockMs(Clock clock) =>
        audioThreadMidi ? watchMidi.ElapsedTicks / (double)TimeSpan.TicksPerMillisecond : clock.AudioTime * 1000d;

    /// <summary>Resets the playback cursor of the loaded sequence (the file player has one).</summary>
    protected virtual void ResetSequenceCursor() { }
}
