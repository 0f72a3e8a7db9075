namespace Sorvane.Midi;

/// <summary>A synthesizer that plays events at once; <see cref="SYNOEvent.StopEvent"/> reaches it through the event's voices.</summary>
public interface ISYNOEventPlayer
{
    /// <summary>Plays <paramref name="synoEvent"/> now; with <paramref name="playNoteOff"/> a note-off is played as well.</summary>
    /// <remarks>Any thread; the synthesizer takes its own lock.</remarks>
    void SYNO_PlayDirectEvent(SYNOEvent synoEvent, bool playNoteOff = true);
}
