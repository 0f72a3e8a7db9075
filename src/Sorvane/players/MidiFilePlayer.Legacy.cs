/*
 * Plays a loaded sequence from a frame-driven routine that keeps its own position in milliseconds.
 * Each step adds the real time since the previous one to timeMidiFromStartPlay, asks the MidiLoad
 * for the events due at that position, and gives them to the OnEventNotesMidi handler and then to
 * the synth. Other methods steer it through shared flags: playPause holds the position, while
 * stopMidi and replayMidi end the loop. EndPlayingLegacy then turns the flags into an end reason.
 */
using System.Collections;
using Sorvane.Midi;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>
    /// The per-voice mode play (<see cref="Synth.MidiSynth.SYNO_CorePlayer"/> false): the routine itself reads the
    /// cursor on the main thread and plays the due events, without the MIDI thread. Note-off events are not played:
    /// notes end by their duration.
    /// </summary>
    public virtual IEnumerator ThreadLegacyPlay(byte[]? bytes, float fromPosition, float toPosition, bool alreadyLoaded)
    {
        _ = toPosition;
        _playGeneration++;
        midiIsPlaying = true;
        replayMidi = false;
        stopMidi = false;
        string name = SYNO_MidiName ?? string.Empty;
        if (!alreadyLoaded)
        {
            // Given bytes win over the resource called name; null or empty bytes fall back to it.
            // A failed load leaves midiLoaded null, which ends the play below. With alreadyLoaded,
            // the present midiLoaded and inner loop settings are kept.
            var load = NewMidiLoad();
            if (bytes is null || bytes.Length == 0) bytes = LoadMidiResource(name);
            midiLoaded = bytes is { Length: > 0 } && load.SYNO_Load(bytes, false) ? load : null;
            SYNO_InnerLoop.Clear();
        }
        var midi = midiLoaded;
        if (midi is null)
        {
            Log.Warning("MidiFilePlayer/ThreadPlay - MIDI Load error");
            EndPlaying(name, loadError: true);
            yield break;
        }
        yield return RunRoutine(ThreadClearAllSound(true, -1));

        var clock = WorldClock;
        midi.ChangeSpeed(speed);
        midi.ChangeQuantization(quantization);
        // Read after the old notes are cleared, so that wait does not count as playing time.
        double last = clock.RealtimeSinceStartup;
        SetSpatialization();
        SYNO_ResetStat();
        timeAtStartMidi = clock.UtcNowTicks / (double)TimeSpan.TicksPerMillisecond;
        ResetRavoVedize();
        RaiseStartPlay(name);
        midi.ReadyToPlay = true;
        bool first = true;
        var pauseWait = new WaitForRealSeconds(0.2);
        var periodWait = delayMilliSeconde > 0 ? new WaitForRealSeconds(delayMilliSeconde / 1000d) : null;
        while (true)
        {
            // Copied on each pass, so a setting changed during play applies from the next step.
            midi.SYNO_KeepNoteOff = keepNoteOff;
            midi.SYNO_KeepEndTrack = keepEndTrack;
            midi.SYNO_LogLoadEvents = SYNO_LogLoadEvents;
            midi.SYNO_EnableChangeTempo = SYNO_EnableChangeTempo;
            if (spatialize && ListenerDistance() > maxDistance)
            {
                yield return null;
                continue;
            }
            double now = clock.RealtimeSinceStartup;
            if (playPause)
            {
                yield return pauseWait;
                if (midi.EndMidiEvent || replayMidi || stopMidi) break;
                double after = clock.RealtimeSinceStartup;
                // A pause of −1 never counts down. One of 500 ms is checked about every 200 ms
                // (300, 100, −100 left), so it ends after roughly 600 ms.
                if (timeToPauseMilliSeconde > -1)
                {
                    timeToPauseMilliSeconde -= (float)((after - last) * 1000d);
                    if (timeToPauseMilliSeconde <= 0) playPause = false;
                }
                // Moving the reference time here keeps the pause out of the song position.
                last = after;
                continue;
            }
            if (first)
            {
                timeMidiFromStartPlay = fromPosition;
                first = false;
            }
            else
            {
                double elapsed = (now - last) * 1000d;
                // Too early for a step: last stays put, so the time adds up. With a period of 100
                // ms, a look at 60 ms waits, and one at 110 ms advances the position by the full
                // 110.
                if (elapsed < delayMilliSeconde)
                {
                    yield return null;
                    continue;
                }
                timeMidiFromStartPlay += elapsed;
            }
            last = now;
            double t = timeMidiFromStartPlay;
            List<SYNOEvent>? events = null;
            midi.calculateTickPlayer(t);
            // When either check refuses, events stays null and the step plays nothing.
            if (CheckBeatEvent((int)t) && midi.CheckInnerLoop(SYNO_InnerLoop)) events = midi.fluid_player_callback(t, IdSession);
            // A stop or replay requested by now discards the events just read.
            if (replayMidi || stopMidi) break;
            // The events of the step that reached the end are handed out before the play ends.
            if (events is { Count: > 0 })
            {
                var handler = OnEventNotesMidi;
                if (handler is not null)
                {
                    // The handler gets the same list that is played below, before the synth does,
                    // so its changes to the list are heard. An exception it throws is logged and
                    // playing goes on.
                    try { handler(events); }
                    catch (Exception ex)
                    {
                        Log.Error("OnEventNotesMidi: exception detected. Check the callback code");
                        Log.Exception(ex);
                    }
                }
                if (SYNO_DirectSendToPlayer)
                    for (int i = 0; i < events.Count; i++)
                        lock (this) { SYNO_PlayDirectEvent(events[i], false); }
            }
            if (midi.EndMidiEvent) break;
            // With a period of 0 this is null, which waits for the next frame.
            yield return periodWait;
        }
        midi.ReadyToPlay = false;
        // Settled before the end event, whose handlers may change these flags. A stop overrides
        // both auto-restart and replay.
        bool restart = (midiAutoRestart || replayMidi) && !stopMidi;
        EndPlayingLegacy(name);
        if (restart) SYNO_Play(false);
    }

    /// <summary>
    /// Picks the first reason that applies, so a pending next or previous hides a stop. Those two
    /// flags are cleared here because the play routine resets only stopMidi and replayMidi.
    /// midiIsPlaying drops before the event, so a handler calling SYNO_RePlay starts a new play
    /// instead of flagging this one.
    /// </summary>
    private void EndPlayingLegacy(string name)
    {
        midiIsPlaying = false;
        EventEndMidiEnum reason;
        if (nextMidi) { reason = EventEndMidiEnum.Next; nextMidi = false; }
        else if (prevMidi) { reason = EventEndMidiEnum.Previous; prevMidi = false; }
        else if (stopMidi) reason = EventEndMidiEnum.ApiStop;
        else if (replayMidi) reason = EventEndMidiEnum.Replay;
        else reason = EventEndMidiEnum.MidiEnd;
        RaiseEndPlay(name, reason);
    }
}
