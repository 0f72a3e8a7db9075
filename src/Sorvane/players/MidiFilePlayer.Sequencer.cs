using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Playing speed divides note durations while a sequence is loaded.</summary>
    protected override float SequenceSpeed => speed;

    /// <summary>Whether a sequence is loaded.</summary>
    protected override bool HasLoadedSequence => midiLoaded is not null;

    /// <summary>Sequencer timings for the statistics text.</summary>
    public override SequencerTimingStats MidiTimingStats => new(
        Math.Round(StatDeltaTimeMidi, 2),
        StatDeltaThreadMidiMIN == double.MaxValue ? 0 : Math.Round(StatDeltaThreadMidiMIN, 2),
        Math.Round(StatDeltaThreadMidiMAX, 2),
        Math.Round(StatDeltaThreadMidiAVG, 2),
        Math.Round(StatReadMidiMS, 2),
        Math.Round(StatProcessMidiMS, 2),
        Math.Round(StatDeltaThreadMidiMS, 2));

    /// <summary>The sequencer step, called by the MIDI thread (or the audio thread).</summary>
    protected override void MidiSequencerStep() => PlayMidi();

    /// <summary>Resets the playback cursor of the loaded sequence.</summary>
    protected override void ResetSequenceCursor() => midiLoaded?.ResetRavoVedize();

    /// <summary>
    /// One sequencer step: adds the time elapsed since the previous step to the playing time (while ready and not
    /// paused), lets the cursor turn it into due events, queues them for the main thread and, with
    /// <see cref="MidiSynth.SYNO_DirectSendToPlayer"/>, plays them at once. MIDI thread or audio thread only.
    /// </summary>
    public void PlayMidi()
    {
        // In per-voice mode the playing routine reads the sequence itself on the main thread.
        if (!SYNO_CorePlayer) return;
        var clock = WorldClock;
        double now = SequencerClockMs(clock);
        // On the audio thread the stopwatch starts at 0 with the play, so 0 is a true origin; the audio clock of the
        // MIDI thread needs a first reading (the reset takes one, so only a player that never played waits here).
        if (lastTimeMidi <= 0 && !audioThreadMidi)
        {
            lastTimeMidi = now;
            return;
        }
        double delta = now - lastTimeMidi;
        if (delta < SYNO_ThreadMidiWait) return;

        StatDeltaThreadMidiMS = delta;
        lastTimeMidi = now;
        if (delta > 0 && delta < 1000)
        {
            if (delta > StatDeltaThreadMidiMAX) StatDeltaThreadMidiMAX = delta;
            if (delta < StatDeltaThreadMidiMIN) StatDeltaThreadMidiMIN = delta;
            StatDeltaThreadMidiMA.Add((float)delta);
            StatDeltaThreadMidiAVG = StatDeltaThreadMidiMA.Average;
        }

        var midi = midiLoaded;
        if (midi?.SYNO_MidiEvents is null) return;

        if (sequencerPause)
        {
            if (timeToPauseMilliSeconde > -1 && pauseMidi.ElapsedMilliseconds > timeToPauseMilliSeconde)
            {
                if (timeMidiFromStartPlay <= 0) watchMidi.Reset();
                watchMidi.Start();
                pauseMidi.Stop();
                playPause = false;
                sequencerPause = false;
            }
            return;
        }
        if (!midi.ReadyToPlay || midi.EndMidiEvent) return;

        lock (this)
        {
            timeMidiFromStartPlay += delta;
            // The whole playing time, fractions of a millisecond included: events are due at their exact times.
            double t = timeMidiFromStartPlay;
            midi.calculateTickPlayer(t);
            if (!CheckBeatEvent((int)t)) return;
            if (!midi.CheckInnerLoop(SYNO_InnerLoop)) return;

            long r0 = clock.StopwatchTimestamp;
            var events = midi.fluid_player_callback(t, IdSession, _eventLists);
            long r1 = clock.StopwatchTimestamp;
            StatReadMidiMS = (r1 - r0) * 1000d / clock.StopwatchFrequency;
            if (events is null || events.Count == 0) return;

            StatDeltaTimeMidi = t - lasttimeMidiFromStartPlay;
            lasttimeMidiFromStartPlay = t;
            (QueueMidiEvents ??= new Queue<List<SYNOEvent>>(64)).Enqueue(events);
            long r2 = clock.StopwatchTimestamp;
            StatEnqueueMidiMS = (r2 - r1) * 1000d / clock.StopwatchFrequency;
            if (!SYNO_DirectSendToPlayer) return;

            bool master = IsSpatialMaster;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                try
                {
                    if (!StartMidiEvent(e)) continue;
                    if (master) PlaySpatialEvent(e);
                    else SYNO_PlayDirectEvent(e, playNoteOff);
                }
                catch (Exception ex)
                {
                    CountAudioFailure(ex);
                    RavoVedizeGlobal.ErrorDetail(ex);
                }
            }
            StatProcessMidiMS = (clock.StopwatchTimestamp - r2) * 1000d / clock.StopwatchFrequency;
            if (StatProcessMidiMS > StatProcessMidiMAX) StatProcessMidiMAX = StatProcessMidiMS;
        }
    }

    /// <summary>
    /// Raises <see cref="MidiSynth.OnBeatEvent"/> when the cursor entered a new measure or beat. False only when the
    /// cursor is not ready to play or the handler failed (the step then goes no further).
    /// </summary>
    public bool CheckBeatEvent(int time)
    {
        var midi = midiLoaded;
        if (midi is null || !midi.ReadyToPlay) return false;
        var handler = OnBeatEvent;
        if (handler is not null && midi.calculateBeatPlayer() && !midi.EndMidiEvent)
        {
            try
            {
                handler(time, midi.SYNO_TickPlayer, midi.SYNO_CurrentMeasure, midi.SYNO_CurrentBeat);
            }
            catch (Exception ex)
            {
                CountAudioFailure(ex);
                Log.Error("OnBeatEvent: exception detected. Check your callback code.");
                Log.Exception(ex);
                return false;
            }
        }
        return true;
    }

    /// <summary>The <see cref="MidiSynth.OnMidiEvent"/> filter: true when the event is to be played.</summary>
    public bool StartMidiEvent(SYNOEvent midiEvent) => InvokeOnMidiEvent(midiEvent);

    /// <summary>
    /// Plays an event through the spatial copies: by channel or by track, the copy of that index plays it.
    /// Under the lock, on the thread of the step.
    /// </summary>
    protected virtual void PlaySpatialEvent(SYNOEvent midiEvent)
    {
        var copies = SpatialSynths;
        long index = SYNO_ModeSpatializer == ModeSpatializer.Track ? midiEvent.Track : midiEvent.Channel;
        if (index >= 0 && index < copies.Count)
        {
            var copy = copies[(int)index];
            if (copy.SYNO_SpatialSynthEnabled) copy.SYNO_PlayDirectEvent(midiEvent, playNoteOff);
        }
    }
}
