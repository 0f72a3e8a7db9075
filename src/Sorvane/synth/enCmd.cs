namespace Sorvane.Synth;

/// <summary>Kinds of <see cref="SynthCommand"/> handed to the audio thread.</summary>
public enum enCmd
{
    /// <summary>Dispatch the command's event with note-offs honoured.</summary>
    StartEvent = 0,
    /// <summary>Release the voices started for the command's event.</summary>
    StopEvent = 1,
    /// <summary>Empty the active voice list.</summary>
    ClearAllVoices = 2,
    /// <summary>Release every sounding voice of the command's playback session (all sessions for −1).</summary>
    NoteOffAll = 3,
}
