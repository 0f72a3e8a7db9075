namespace Sorvane.Midi;

public partial class SYNOEvent
{
    /// <summary>Voices the synthesizer started for this event, at its latest play; null (or empty) until it starts one.</summary>
    /// <remarks>Filled by the synthesizer under its lock; read by the event's owner through <see cref="IsOver"/>.</remarks>
    public List<ISYNOEventVoice>? Voices;

    /// <summary>True when no voice was started or every voice started for the event has ended.</summary>
    public bool IsOver
    {
        get
        {
            var voices = Voices;
            if (voices is null) return true;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i] is { IsSounding: true }) return false;
            return true;
        }
    }

    /// <summary>Stops a sounding note early: a note-off of the same channel and note goes to the synthesizer of its voices.</summary>
    /// <remarks>Any thread; nothing happens for an event that is not a note-on or started no voice.</remarks>
    public void StopEvent()
    {
        if (Command != SYNOCommand.NoteOn) return;
        var voices = Voices;
        if (voices is null || voices.Count == 0) return;
        if (voices[0]?.Owner is not ISYNOEventPlayer player) return;
        player.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.NoteOff, Channel = Channel, Value = Value }, true);
    }

    // Each voice the event started recomputes the changed generator, under its synthesizer's lock.
    private void PushGeneratorToVoices(int genType)
    {
        var voices = Voices;
        if (voices is null || voices.Count == 0) return;
        object gate = voices[0]?.Owner ?? voices;
        lock (gate)
        {
            for (int i = 0; i < voices.Count; i++)
                if (voices[i] is { IsSounding: true } v) v.UpdateGenerator(genType);
        }
    }
}
