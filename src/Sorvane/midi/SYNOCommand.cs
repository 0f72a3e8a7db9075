namespace Sorvane.Midi;

/// <summary>MIDI status values of the commands the toolkit knows; channel commands carry no channel bits here.</summary>
public enum SYNOCommand : byte
{
    /// <summary>0x80: note off (the key in the value, the release velocity).</summary>
    NoteOff = 0x80,
    /// <summary>0x90: note on (the key in the value, the velocity; velocity 0 is a note off).</summary>
    NoteOn = 0x90,
    /// <summary>0xA0: polyphonic key pressure.</summary>
    KeyAfterTouch = 0xA0,
    /// <summary>0xB0: a controller change (see SYNOController).</summary>
    ControlChange = 0xB0,
    /// <summary>0xC0: a program (preset) change.</summary>
    PatchChange = 0xC0,
    /// <summary>0xD0: channel pressure.</summary>
    ChannelAfterTouch = 0xD0,
    /// <summary>0xE0: the pitch wheel, 0 to 16383 with 8192 at rest.</summary>
    PitchWheelChange = 0xE0,
    /// <summary>0xF0: the start of a system-exclusive message.</summary>
    Sysex = 0xF0,
    /// <summary>0xF7: the end of a system-exclusive message (or an escaped packet in a file).</summary>
    Eox = 0xF7,
    /// <summary>0xF8: timing clock, 24 a quarter note.</summary>
    TimingClock = 0xF8,
    /// <summary>0xFA: start the sequence.</summary>
    StartSequence = 0xFA,
    /// <summary>0xFB: continue the sequence where it stopped.</summary>
    ContinueSequence = 0xFB,
    /// <summary>0xFC: stop the sequence.</summary>
    StopSequence = 0xFC,
    /// <summary>0xFE: active sensing.</summary>
    AutoSensing = 0xFE,
    /// <summary>0xFF: a meta event of a MIDI file (see SYNOMeta).</summary>
    MetaEvent = 0xFF,
}
