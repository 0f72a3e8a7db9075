using System.Collections;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    private readonly List<SYNOEvent> _oneEvent = new(1);

    // The lists the sequencer step fills come from here and go back once the application has seen them, so the
    // step allocates nothing on the audio or MIDI thread once warm. Both ends hold the synthesizer's lock.
    private readonly EventListPool _eventLists = new();

    /// <summary>
    /// The playing routine (main thread, one period every <see cref="delayMilliSeconde"/> ms): start, fades, pause,
    /// distance pause, end detection, auto-restart and the application events.
    /// </summary>
    public IEnumerator ThreadInternalMidiPlaying(string name, float fromPosition = 0, float toPosition = 0)
    {
        _ = toPosition;
        // A play request made while this routine still runs (a stop followed at once by a play) starts a routine of
        // its own: this one then ends at its next period, as stopped, and leaves the player to the new one.
        int generation = _playGeneration;
        var midi = midiLoaded;
        var wait = new WaitForRealSeconds(delayMilliSeconde / 1000d);
        if (midi is null)
        {
            Log.Warning("MidiFilePlayer/ThreadPlay - MIDI Load error");
            EndPlaying(name, loadError: true);
            yield break;
        }
        // The sound of the previous play is cleared before the first events of this one are due: a clear-all
        // applied after them would silence the opening notes.
        yield return RunRoutine(ThreadClearAllSound(true, IdSession));
        for (int frames = 0; frames < 10 && CommandsPending(); frames++) yield return null;
        if (generation != _playGeneration)
        {
            RaiseEndPlay(name, EventEndMidiEnum.ApiStop);
            yield break;
        }
        PreparePlaying(midi);
        while (true)
        {
            StartSequence(midi, name, fromPosition);
            while (generation == _playGeneration && PlayingPeriod(midi)) yield return wait;
            if (generation != _playGeneration)
            {
                RaiseEndPlay(name, EventEndMidiEnum.ApiStop);
                yield break;
            }
            // End phase: the cursor is held for one period.
            midi.ReadyToPlay = false;
            yield return wait;
            if (generation != _playGeneration)
            {
                RaiseEndPlay(name, EventEndMidiEnum.ApiStop);
                yield break;
            }
            // A stop or a replay is not a loop, even with auto-restart set.
            if (!midiAutoRestart || stopMidi || replayMidi) break;
            midi.EndMidiEvent = false;
            midi.ClearMetaText();
            ResetRavoVedize();
            RaiseEndPlay(name, EventEndMidiEnum.Loop, spatial: false);
            if (!midiAutoRestart || stopMidi || replayMidi) break;
        }
        EndPlaying(name, loadError: false);
    }

    private bool CommandsPending()
    {
        lock (this) { return QueueSynthCommand is { Count: > 0 }; }
    }

    private void PreparePlaying(MidiLoad midi)
    {
        midi.ChangeSpeed(speed);
        midi.ChangeQuantization(quantization);
        SetSpatialization();
        SYNO_ResetStat();
        timeAtStartMidi = Clock.Current.UtcNowTicks / (double)TimeSpan.TicksPerMillisecond;
        ResetRavoVedize();
        if (Channels is { EnableResetChannel: true }) ResetExtension(-1);
    }

    private void StartSequence(MidiLoad midi, string name, float fromPosition)
    {
        if (midi.SYNO_TickStart >= 1) midi.TickSeek = midi.SYNO_TickStart;
        else if (fromPosition > 0) SYNO_Position = fromPosition;
        else if (SYNO_StartPlayAtFirstNote && midi.SYNO_TickFirstNote > 0) midi.TickSeek = midi.SYNO_TickFirstNote;
        RaiseStartPlay(name);
        // A pending fade in starts from silence, not from a first block at full level.
        volumeStartStop = needDelayToStart && delayRampUpSecond > 0 ? 0f : 1f;
        IdSession++;
        PrepareVoiceLists(midi);
        midi.ReadyToPlay = true;
    }

    /// <summary>One period of the playing routine; false when the play is to end now.</summary>
    private bool PlayingPeriod(MidiLoad midi)
    {
        midi.SYNO_KeepNoteOff = keepNoteOff;
        midi.SYNO_KeepEndTrack = keepEndTrack;
        midi.SYNO_LogLoadEvents = SYNO_LogLoadEvents;
        midi.SYNO_EnableChangeTempo = SYNO_EnableChangeTempo;
        midi.endPlayAtLastNote = SYNO_StopPlayOnLastNote;

        if (spatialize)
        {
            distanceToListener = ListenerDistance();
            bool tooFar = distanceToListener > maxDistance;
            if (tooFar != distancePause)
            {
                distancePause = tooFar;
                if (tooFar) watchMidi.Stop();
                else watchMidi.Start();
            }
        }

        double realtime = Clock.Current.RealtimeSinceStartup;
        if (needDelayToStart && delayRampUpSecond > 0)
        {
            float f = (float)((timeRampUpSecond - realtime) / delayRampUpSecond);
            if (f <= 0)
            {
                needDelayToStart = false;
                volumeStartStop = 1f;
            }
            else volumeStartStop = 1f - f;
        }
        if (needDelayToStop)
        {
            float f = delayRampDnSecond > 0 ? (float)((timeRampDnSecond - realtime) / delayRampDnSecond) : 0f;
            if (f <= 0)
            {
                needDelayToStop = false;
                SYNO_Stop(true, 0);
            }
            else volumeStartStop = f;
        }

        if (playPause || distancePause)
        {
            midi.ReadyToPlay = false;
            sequencerPause = true;
        }
        else
        {
            midi.ReadyToPlay = true;
            sequencerPause = false;
        }

        if (midi.EndMidiEvent)
        {
            bool endNow = SYNO_ModeStopVoice switch
            {
                ModeStopPlay.StopWhenAllVoicesReleased => SYNO_StatVoiceCountPlaying == 0,
                ModeStopPlay.StopWhenAllVoicesEnded => SYNO_StatVoiceCountActive == 0,
                _ => true,
            };
            if (endNow || stopMidi || replayMidi)
            {
                DequeueMidiEvents();
                return false;
            }
        }
        if (replayMidi || stopMidi) return false;
        DequeueMidiEvents();
        if (Application.IsEditor)
        {
            playTimeEditorModeOnly = FormatTime(midi.SYNO_LastEventPlayed?.RealTime ?? 0);
            durationEditorModeOnly = FormatTime(midi.SYNO_DurationMS);
        }
        return true;
    }

    private void EndPlaying(string name, bool loadError)
    {
        midiIsPlaying = false;
        EventEndMidiEnum reason;
        if (loadError)
        {
            reason = EventEndMidiEnum.MidiErr;
            SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.MidiFileInvalid;
        }
        else if (nextMidi)
        {
            reason = EventEndMidiEnum.Next;
            nextMidi = false;
        }
        else if (prevMidi)
        {
            reason = EventEndMidiEnum.Previous;
            prevMidi = false;
        }
        else if (stopMidi) reason = EventEndMidiEnum.ApiStop;
        else if (replayMidi) reason = EventEndMidiEnum.Replay;
        else reason = EventEndMidiEnum.MidiEnd;
        RaiseEndPlay(name, reason);
        if (replayMidi && !stopMidi) SYNO_Play(false);
    }

    // Each note-on keeps the voices it started in its own list: made here, on the main thread, rather than by the
    // step that plays the note on the audio or MIDI thread.
    private static void PrepareVoiceLists(MidiLoad midi)
    {
        var events = midi.SYNO_MidiEvents;
        if (events is null) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Command == SYNOCommand.NoteOn) e.Voices ??= new List<ISYNOEventVoice>(2);
        }
    }

    /// <summary>
    /// Hands the lists queued by the sequencer to the application, oldest first. Main thread. A list is the
    /// application's during its <see cref="OnEventNotesMidi"/> call only: it is then emptied and reused by a later
    /// step, so a handler that keeps the events copies them.
    /// </summary>
    public void DequeueMidiEvents()
    {
        var queue = QueueMidiEvents;
        if (queue is null) return;
        List<SYNOEvent>? seen = null;
        while (true)
        {
            List<SYNOEvent>? events;
            lock (this)
            {
                if (seen is not null) _eventLists.Return(seen);
                if (queue.Count == 0) return;
                events = queue.Dequeue();
            }
            seen = events;
            if (events is null || events.Count == 0) continue;
            if (IsSpatialMaster) HandToSpatialCopies(events);
            else
            {
                var handler = OnEventNotesMidi;
                if (handler is null) continue;
                try { handler(events); }
                catch (Exception ex)
                {
                    Log.Error("OnEventNotesMidi: exception detected. Check your callback function.");
                    Log.Exception(ex);
                }
            }
        }
    }

    private void HandToSpatialCopies(List<SYNOEvent> events)
    {
        var copies = SpatialSynths;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            long index = SYNO_ModeSpatializer == ModeSpatializer.Track ? e.Track : e.Channel;
            if (index < 0 || index >= copies.Count || copies[(int)index] is not MidiFilePlayer copy) continue;
            var handler = copy.OnEventNotesMidi;
            if (handler is null) continue;
            _oneEvent.Clear();
            _oneEvent.Add(e);
            try { handler(_oneEvent); }
            catch (Exception ex)
            {
                Log.Error("OnEventNotesMidi: exception detected. Check the callback code");
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Raises <see cref="OnEventStartPlayMidi"/> on the spatial copies, then on this player.</summary>
    protected void RaiseStartPlay(string name)
    {
        if (IsSpatialMaster)
            foreach (var copy in SpatialSynths)
                if (copy is MidiFilePlayer player) player.InvokeStartPlay(name);
        InvokeStartPlay(name);
    }

    private void InvokeStartPlay(string name)
    {
        var handler = OnEventStartPlayMidi;
        if (handler is null) return;
        try { handler(name); }
        catch (Exception ex)
        {
            Log.Error("OnEventStartPlayMidi: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    /// <summary>Raises <see cref="OnEventEndPlayMidi"/> (on the spatial copies first, unless <paramref name="spatial"/> is false).</summary>
    protected void RaiseEndPlay(string name, EventEndMidiEnum reason, bool spatial = true)
    {
        if (spatial && IsSpatialMaster)
            foreach (var copy in SpatialSynths)
                if (copy is MidiFilePlayer player) player.InvokeEndPlay(name, reason);
        InvokeEndPlay(name, reason);
    }

    private void InvokeEndPlay(string name, EventEndMidiEnum reason)
    {
        var handler = OnEventEndPlayMidi;
        if (handler is null) return;
        try { handler(name, reason); }
        catch (Exception ex)
        {
            Log.Error("OnEventEndPlayMidi: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    /// <summary>Puts the channels' extension settings back to their defaults: all of them with −1, else that channel.</summary>
    public void ResetExtension(int channel = -1)
    {
        var channels = Channels;
        if (channels is null) return;
        for (int i = 0; i < channels.Length; i++)
        {
            if (channel >= 0 && i != channel) continue;
            var c = channels[i];
            if (c is null) continue;
            c.LastBank = -1;
            c.ForcedBank = -1;
            c.ForcedPreset = -1;
            c.LastPreset = 0;
            c.Enable = true;
            c.Volume = 1f;
        }
    }

    /// <summary>Applies <see cref="MidiSynth.spatialize"/> and <see cref="maxDistance"/> to the engine audio source, when the player has one.</summary>
    protected virtual void SetSpatialization() => ApplySpatialSettings(maxDistance);

    private float ListenerDistance()
    {
        try { return RavoVedizeGlobal.SYNO_DistanceToListener(Transform); }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
            return 0f;
        }
    }

    private static string FormatTime(double ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}:{3:000}", t.Hours, t.Minutes, t.Seconds, t.Milliseconds);
    }
}
