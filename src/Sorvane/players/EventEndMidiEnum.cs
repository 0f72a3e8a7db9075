namespace Sorvane.Players;

/// <summary>Why a file player stopped playing, given with its end event.</summary>
public enum EventEndMidiEnum
{
    /// <summary>The sequence reached its end.</summary>
    MidiEnd = 0,

    /// <summary>Stopped by the application.</summary>
    ApiStop = 1,

    /// <summary>Ended to be played again.</summary>
    Replay = 2,

    /// <summary>Ended to play the next MIDI of the list.</summary>
    Next = 3,

    /// <summary>Ended to play the previous MIDI of the list.</summary>
    Previous = 4,

    /// <summary>The MIDI could not be loaded or played.</summary>
    MidiErr = 5,

    /// <summary>The sequence reached its end and restarts (auto-restart).</summary>
    Loop = 6,
}
