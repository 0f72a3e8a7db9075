namespace Sorvane.Midi;

/// <summary>Standard MIDI File meta event types.</summary>
public enum SYNOMeta : byte
{
    /// <summary>0x00: the sequence number of the track.</summary>
    TrackSequenceNumber = 0,
    /// <summary>0x01: any text.</summary>
    TextEvent = 1,
    /// <summary>0x02: the copyright notice.</summary>
    Copyright = 2,
    /// <summary>0x03: the name of the sequence (first track) or of the track.</summary>
    SequenceTrackName = 3,
    /// <summary>0x04: the name of the track's instrument.</summary>
    TrackInstrumentName = 4,
    /// <summary>0x05: a lyric, usually a syllable.</summary>
    Lyric = 5,
    /// <summary>0x06: a marker, such as the name of a section.</summary>
    Marker = 6,
    /// <summary>0x07: a cue point.</summary>
    CuePoint = 7,
    /// <summary>0x08: the name of the program (patch).</summary>
    ProgramName = 8,
    /// <summary>0x09: the name of the device the track is meant for.</summary>
    DeviceName = 9,
    /// <summary>0x20: the MIDI channel the following meta and system events belong to.</summary>
    MidiChannel = 32,
    /// <summary>0x21: the MIDI port of the track.</summary>
    MidiPort = 33,
    /// <summary>0x2F: the end of the track.</summary>
    EndTrack = 47,
    /// <summary>0x51: a tempo change, in microseconds per quarter note.</summary>
    SetTempo = 81,
    /// <summary>0x54: the SMPTE time at which the track starts.</summary>
    SmpteOffset = 84,
    /// <summary>0x58: the time signature (numerator, denominator, clocks per click, 32nds per quarter).</summary>
    TimeSignature = 88,
    /// <summary>0x59: the key signature (sharps or flats, major or minor).</summary>
    KeySignature = 89,
    /// <summary>0x7F: data for a particular sequencer.</summary>
    SequencerSpecific = 127,
}
