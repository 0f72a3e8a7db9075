using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Players;

/// <summary>
/// The real-time player: a synthesizer that sounds the MIDI events the application hands it, one by one or as
/// lists, with pitch-wheel and pitch-bend-range helpers and chords built from a scale or the chord library.
/// </summary>
/// <remarks>
/// In core mode (<see cref="MidiSynth.SYNO_CorePlayer"/>) every play and stop call may come from any thread: it only
/// queues commands under the synthesizer lock, and the audio thread applies them at the start of its next block, in
/// the order queued. In per-voice mode the calls belong on the main thread.
/// </remarks>
public partial class MidiStreamPlayer : MidiSynth
{
    /// <summary>The last maximum distance applied to the spatial settings.</summary>
    public float localMaxDistance;

    /// <summary>Distance above which the spatial sound is not heard; applied each frame when it changes.</summary>
    public float maxDistance;

    /// <summary>Distance between the listener and this player, refreshed when the spatial settings are applied.</summary>
    public float distanceToListener;

    /// <summary>The synthesizer's channels.</summary>
    public SYNOChannels? SYNO_Channels => Channels;

    /// <summary>First frame: 16 channels, then the synthesizer's start. Main thread.</summary>
    protected override void Start()
    {
        SYNO_InitSynth(16);
        base.Start();
    }

    /// <summary>(Re)initialises the player as its start does: 16 channels, then the synthesizer's start. Main thread.</summary>
    public void SYNO_StartMidiStream()
    {
        SYNO_InitSynth(16);
        base.Start();
    }

    /// <summary>Each frame: applies a changed maximum distance to the spatial settings. Main thread.</summary>
    protected override void Update()
    {
        if (spatialize && maxDistance != localMaxDistance)
        {
            localMaxDistance = maxDistance;
            ApplySpatialSettings(maxDistance);
            try { distanceToListener = RavoVedizeGlobal.SYNO_DistanceToListener(Transform); }
            catch (Exception ex) { RavoVedizeGlobal.ErrorDetail(ex); }
        }
    }

    /// <summary>Plays one event; dropped with a warning while no SoundFont is loaded. Any thread in core mode.</summary>
    public void SYNO_PlayEvent(SYNOEvent midiEvent)
    {
        try
        {
            if (midiEvent is null) return;
            if (!RavoVedizeGlobal.SYNO_SoundFontLoaded)
            {
                Log.Warning(string.Format(null, "SoundFont not yet loaded, MIDI Event cannot be processed Code:{0} Channel:{1}", midiEvent.Command, midiEvent.Channel));
                return;
            }
            if (SYNO_CorePlayer)
            {
                lock (this)
                {
                    (QueueSynthCommand ??= new Queue<SynthCommand>(64)).Enqueue(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = midiEvent });
                }
            }
            else RunRoutine(PlayOnMainThread(midiEvent, null));
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>Plays a list of events in order, dispatched together in one block. Any thread in core mode.</summary>
    public void SYNO_PlayEvent(List<SYNOEvent>? midiEvents)
    {
        try
        {
            if (!RavoVedizeGlobal.SYNO_SoundFontLoaded)
            {
                Log.Warning("SoundFont not yet loaded, MIDI Events cannot be processed");
                return;
            }
            if (midiEvents is null) return;
            QueueEvents(midiEvents);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    private void QueueEvents(List<SYNOEvent> midiEvents)
    {
        if (SYNO_CorePlayer)
        {
            lock (this)
            {
                var queue = QueueSynthCommand ??= new Queue<SynthCommand>(64);
                for (int i = 0; i < midiEvents.Count; i++)
                    if (midiEvents[i] is not null) queue.Enqueue(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = midiEvents[i] });
            }
        }
        else if (midiEvents.Count > 0) RunRoutine(PlayOnMainThread(null, midiEvents));
    }

    private System.Collections.IEnumerator PlayOnMainThread(SYNOEvent? one, List<SYNOEvent>? list)
    {
        try
        {
            lock (this)
            {
                if (one is not null) SYNO_PlayDirectEvent(one, true);
                else PlayEvents(list, true);
            }
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        yield break;
    }

    /// <summary>Releases the voices of a playing event (a held damper keeps them sustained). Any thread in core mode.</summary>
    public void SYNO_StopEvent(SYNOEvent midiEvent)
    {
        try
        {
            if (midiEvent is null) return;
            if (SYNO_CorePlayer) QueueCommand(new SynthCommand { Command = enCmd.StopEvent, MidiEvent = midiEvent });
            else lock (this) { StopEvent(midiEvent); }
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>Pitch wheel from 0..1 (0.5 is the centre, 8191). Any thread in core mode.</summary>
    public void SYNO_PlayPitchWheelChange(int channel, float pitchWheel)
    {
        float clamped = float.IsNaN(pitchWheel) ? 0f : Math.Clamp(pitchWheel, 0f, 1f);
        SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Value = (int)(16383 * clamped), Channel = channel });
    }

    /// <summary>Pitch-bend range in semitones (0..24), sent as registered parameter 0. Any thread in core mode.</summary>
    public void SYNO_PlayPitchWheelSensitivity(int channel, int sensitivity)
    {
        int value = Math.Clamp(sensitivity, 0, 24);
        SYNO_PlayEvent(ControlChange(channel, SYNOController.RPN_MSB, 0));
        SYNO_PlayEvent(ControlChange(channel, SYNOController.RPN_LSB, 0));
        SYNO_PlayEvent(ControlChange(channel, SYNOController.DATA_ENTRY_MSB, value));
        SYNO_PlayEvent(ControlChange(channel, SYNOController.DATA_ENTRY_LSB, 0));
    }

    private static SYNOEvent ControlChange(int channel, SYNOController controller, int value) =>
        new() { Command = SYNOCommand.ControlChange, Channel = channel, Controller = controller, Value = value };
}
