using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Per-state voice counters of the last housekeeping: entries 1 on, 2 sustained, 3 off, 4 in release.</summary>
    public readonly int[] StatusStat = new int[5];

    private volatile bool _fullClearPending;
    private long _lastPoolTrim;

    /// <summary>Queues a command for the audio thread; takes the synthesizer lock. Any thread.</summary>
    public void QueueCommand(SynthCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        lock (this)
        {
            (QueueSynthCommand ??= new Queue<SynthCommand>(64)).Enqueue(command);
        }
    }

    /// <summary>Processes every pending command in arrival order. Audio thread, under the lock.</summary>
    public void ProcessQueueCommand()
    {
        var queue = QueueSynthCommand;
        if (queue is null) return;
        try
        {
            while (queue.Count > 0)
            {
                var command = queue.Dequeue();
                if (command is null)
                {
                    Log.Warning("ProcessQueueCommand - missing command in QueueSynthCommand");
                    continue;
                }
                switch (command.Command)
                {
                    case enCmd.StartEvent:
                        if (command.MidiEvent is not null) SYNO_PlayDirectEvent(command.MidiEvent, true);
                        break;
                    case enCmd.StopEvent:
                        if (command.MidiEvent is not null) StopEvent(command.MidiEvent);
                        break;
                    case enCmd.ClearAllVoices:
                        ActiveVoices?.Clear();
                        _listChanged = true;
                        break;
                    case enCmd.NoteOffAll:
                        NoteOffSession(command.IdSession);
                        break;
                }
            }
        }
        catch (Exception ex)
        {
            CountAudioFailure(ex);
            if (VerboseSynth) Log.Warning("ProcessQueueCommand " + ex.Message);
        }
    }

    private void NoteOffSession(int idSession)
    {
        var voices = ActiveVoices;
        if (voices is null) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if ((voice.status == fluid_voice_status.FLUID_VOICE_ON || voice.status == fluid_voice_status.FLUID_VOICE_SUSTAINED)
                && (idSession == -1 || voice.IdSession == idSession))
                voice.fluid_rvoice_noteoff(true);
        }
    }

    /// <summary>Moves the ended voices out of the active list (into the pool with <see cref="SYNO_AutoBuffer"/>). Under the lock.</summary>
    /// <remarks>One pass that keeps the order of the voices left: no shifting of the list per ended voice.</remarks>
[MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MoveVoiceToFree()
    {
        var voices = ActiveVoices;
        if (voices is null) return;
        // The list's own array, and the counts in locals: this runs over every voice at every block.
        var listed = CollectionsMarshal.AsSpan(voices);
        var stat = StatusStat;
        int count = listed.Length, kept = 0, playing = 0, released = 0;
        Array.Clear(stat);
        for (int i = 0; i < count; i++)
        {
            var voice = listed[i];
            try
            {
                var status = voice.status;
                if (voice.volenv_section == fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE) released++;
                else if (status == fluid_voice_status.FLUID_VOICE_ON) playing++;
                else if ((uint)status < (uint)stat.Length) stat[(int)status]++;
                if (status == fluid_voice_status.FLUID_VOICE_OFF)
                {
                    if (SYNO_AutoBuffer) (FreeVoices ??= new List<fluid_voice>(64)).Add(voice);
                    if (VerboseVoice) Log.Info(string.Format(null, "Voice {0} - Voice Off, move to FreeVoices", voice.id));
                    continue;
                }
            }
            catch (Exception ex)
            {
                CountAudioFailure(ex);
                if (VerboseSynth) Log.Warning("MoveVoiceToFree " + ex.Message);
            }
            // Written only when it moved: the voice's line then stays with the core that renders it.
            if (voice.IndexActive != kept) voice.IndexActive = kept;
            if (kept != i) listed[kept] = voice;
            kept++;
        }
        stat[(int)fluid_voice_status.FLUID_VOICE_ON] += playing;
        stat[4] += released;
        if (kept < count)
        {
            voices.RemoveRange(kept, count - kept);
            _listChanged = true;
        }
    }

    /// <summary>Removes <paramref name="voice"/> from the active list (at its index when it is still there) and pools it.</summary>
    public void MoveVoiceToFree(fluid_voice voice)
    {
        var voices = ActiveVoices;
        if (voices is null || voice is null) return;
        int index = voice.IndexActive;
        if ((uint)index < (uint)voices.Count && ReferenceEquals(voices[index], voice)) voices.RemoveAt(index);
        else if (!voices.Remove(voice)) return;
        _listChanged = true;
        (FreeVoices ??= new List<fluid_voice>(64)).Add(voice);
    }

    /// <summary>Trims the pool: voices older than <see cref="SYNO_AutoCleanVoiceTime"/> while it is above its limit, all of them after a rate change. Under the lock.</summary>
    /// <param name="now">UTC time in 100-ns ticks.</param>
    public void AutoCleanVoice(long now)
    {
        var free = FreeVoices;
        if (free is null) return;
        bool fullClear = _fullClearPending;
        _fullClearPending = false;
        if (fullClear)
        {
            if (VerboseVoice) Log.Info(string.Format(null, "AutoCleanVoice:{0} full clear", free.Count));
            for (int i = 0; i < free.Count; i++) free[i].VoiceAudio?.DestroySource();
            free.Clear();
            return;
        }
        // A pool above its limit is looked through at most every 100 ms, in one pass: ages count in whole
        // milliseconds against a limit of seconds, and a large pool is not walked again at every block.
        if (free.Count <= SYNO_AutoCleanVoiceLimit || now - _lastPoolTrim < 100 * 10000L && now >= _lastPoolTrim) return;
        _lastPoolTrim = now;
        int count = free.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var voice = free[i];
            long ageMs = (now - voice.TimeAtStart) / 10000;
            if (count - (i - kept) > SYNO_AutoCleanVoiceLimit && ageMs > SYNO_AutoCleanVoiceTime)
            {
                if (VerboseVoice) Log.Info(string.Format(null, "AutoCleanVoice:{0} id:{1} start:{2}", count - (i - kept), voice.id, ageMs));
                voice.VoiceAudio?.DestroySource();
                continue;
            }
            free[kept++] = voice;
        }
        if (kept < count) free.RemoveRange(kept, count - kept);
    }

    /// <summary>Asks the next block to empty the voice pool (after a rate change the pooled voices are stale).</summary>
    public void RequestFullPoolClear() => _fullClearPending = true;

    /// <summary>Releases all sound of every playback session; the parameters are accepted and do not narrow it. Main thread.</summary>
    public void SYNO_ClearAllSound(bool destroyAudioSource = false, int idSession = -1) =>
        RunRoutine(ThreadClearAllSound(destroyAudioSource, idSession));

    /// <summary>The clear-all routine: statistics reset, then a note-off of every session queued for the audio thread.</summary>
    public IEnumerator ThreadClearAllSound(bool destroyAudioSource = false, int idSession = -1)
    {
        _ = destroyAudioSource;
        _ = idSession;
        SYNO_ResetStat();
        if (!SYNO_CorePlayer)
        {
            yield return RunRoutine(ClearAllPerVoice());
            yield break;
        }
        if (IsSpatialMaster)
        {
            foreach (var copy in SpatialSynths) copy.QueueCommand(new SynthCommand { Command = enCmd.NoteOffAll, IdSession = -1 });
        }
        else QueueCommand(new SynthCommand { Command = enCmd.NoteOffAll, IdSession = -1 });
        yield return null;
    }

    /// <summary>Empties the active voice list on the audio thread (core mode). Routine, main thread.</summary>
    public IEnumerator ThreadDestroyAllVoice()
    {
        if (!SYNO_CorePlayer)
        {
            DestroyAllVoicesPerVoice();
            yield return null;
            yield break;
        }
        QueueCommand(new SynthCommand { Command = enCmd.ClearAllVoices, IdSession = -1 });
        yield return null;
    }

    /// <summary>
    /// Routine that releases the sounding voices of playback session <paramref name="idSession"/> (−1: all) and ends once
    /// no voice of it is still sounding. When no audio block runs to end them, the voices are ended here.
    /// </summary>
    public IEnumerator ThreadWaitAllStop(int idSession = -1)
    {
        QueueCommand(new SynthCommand { Command = enCmd.NoteOffAll, IdSession = idSession });
        double start = WorldClock.RealtimeSinceStartup;
        long lastBlocks = Interlocked.Read(ref _blockCount);
        int idleFrames = 0;
        for (int frame = 0; ; frame++)
        {
            if (!HasSoundingVoice(idSession))
            {
                if (idSession == -1) DropEndedVoices();
                yield break;
            }
            long blocks = Interlocked.Read(ref _blockCount);
            idleFrames = blocks == lastBlocks ? idleFrames + 1 : 0;
            lastBlocks = blocks;
            // No block is rendering (stopped, no stream) or the release takes too long: end the voices here.
            if (idleFrames >= WaitStopIdleFrames || frame >= WaitStopMaxFrames
                || WorldClock.RealtimeSinceStartup - start > WaitStopMaxSeconds)
            {
                EndVoicesNow(idSession);
                if (idSession == -1) DropEndedVoices();
                yield break;
            }
            yield return null;
        }
    }

    private const int WaitStopIdleFrames = 10;
    private const int WaitStopMaxFrames = 1000;
    private const double WaitStopMaxSeconds = 3.0;

    private bool HasSoundingVoice(int idSession)
    {
        lock (this)
        {
            var voices = ActiveVoices;
            if (voices is null) return false;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.status != fluid_voice_status.FLUID_VOICE_OFF && (idSession == -1 || v.IdSession == idSession)) return true;
            }
            return false;
        }
    }

    // Once every voice has ended (the SoundFont is about to change), ended and pooled voices are let go so that
    // nothing keeps the old SoundFont's sample points alive.
    private void DropEndedVoices()
    {
        lock (this)
        {
            MoveVoiceToFree();
            FreeVoices?.Clear();
        }
    }

    private void EndVoicesNow(int idSession)
    {
        lock (this)
        {
            // Nothing renders: pending commands would only start notes that are ended at once.
            if (idSession == -1) QueueSynthCommand?.Clear();
            else ProcessQueueCommand();
            var voices = ActiveVoices;
            if (voices is null) return;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.status != fluid_voice_status.FLUID_VOICE_OFF && (idSession == -1 || v.IdSession == idSession)) v.fluid_voice_off();
            }
            MoveVoiceToFree();
        }
    }

    /// <summary>Runs a main-thread routine on the scheduler: its real-time segment while playing, its editor segment otherwise.</summary>
    protected Routine RunRoutine(IEnumerator routine) =>
        Scheduler.Start(routine, Application.IsPlaying ? RoutineSegment.RealtimeUpdate : RoutineSegment.EditorUpdate, IsActiveAndEnabled ? gameObject : null);
}
