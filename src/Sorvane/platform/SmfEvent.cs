using System.Globalization;

namespace Sorvane.Platform;

/// <summary>One event of a parsed track: absolute time, status and data bytes, the pairing of a note-on.</summary>
/// <remarks>A plain value; the texts and data of meta and system-exclusive events stay in the file's bytes.</remarks>
public struct SmfEvent
{
    /// <summary>Absolute time in ticks from the start of the track.</summary>
    public long Time;

    /// <summary>The status byte: command and channel of a channel event, 0xFF for a meta event, 0xF0 or 0xF7 for system exclusive, other system bytes as read.</summary>
    public byte Status;

    /// <summary>First data byte (note, controller, program, pressure, low 7 bits of the pitch wheel).</summary>
    public byte Data1;

    /// <summary>Second data byte (velocity, controller value, high 7 bits of the pitch wheel).</summary>
    public byte Data2;

    /// <summary>Meta type of a meta event.</summary>
    public byte MetaType;

    /// <summary>For a note-on of velocity above 0: ticks to the event that closes it, or -1 when nothing closes it.</summary>
    public int NoteLength;

    /// <summary>Offset in the file bytes of a meta or system-exclusive event's data.</summary>
    public int DataOffset;

    /// <summary>Length of that data.</summary>
    public int DataLength;

    /// <summary>True for a note-on of velocity above 0 closed by a later note-off or velocity-0 note-on.</summary>
    public readonly bool IsPaired => NoteLength >= 0;

    /// <summary>Command code: the high nibble for channel events, the status itself for the others.</summary>
    public readonly int Command => Status < 0xF0 ? Status & 0xF0 : Status;

    /// <summary>Channel numbered 1..16; meta and system events report 1.</summary>
    public readonly int Channel => Status < 0xF0 ? (Status & 0x0F) + 1 : 1;

    /// <summary>Whether this is a meta event.</summary>
    public readonly bool IsMeta => Status == 0xFF;

    /// <summary>Whether this is an end-of-track meta event.</summary>
    public readonly bool IsEndTrack => Status == 0xFF && MetaType == 0x2F;

    /// <summary>14-bit value of a pitch-wheel event.</summary>
    public readonly int PitchWheel => Data1 | Data2 << 7;

    /// <summary>A short description used in warnings: time, kind, channel and data.</summary>
    public readonly override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string kind = Command switch
        {
            0x80 => "NoteOff",
            0x90 => "NoteOn",
            0xA0 => "KeyAfterTouch",
            0xB0 => "ControlChange",
            0xC0 => "PatchChange",
            0xD0 => "ChannelAfterTouch",
            0xE0 => "PitchWheelChange",
            0xF0 => "Sysex",
            0xF7 => "SysexEscape",
            0xFF => "Meta",
            _ => "System",
        };
        if (Status == 0xFF)
            return string.Format(inv, "{0} Meta type 0x{1:X2} length {2}", Time, MetaType, DataLength);
        if (Status >= 0xF0)
            return string.Format(inv, "{0} {1} 0x{2:X2} length {3}", Time, kind, Status, DataLength);
        return string.Format(inv, "{0} {1} Ch: {2} {3} {4}", Time, kind, Channel, Data1, Data2);
    }
}
