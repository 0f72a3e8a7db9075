using Tarvo.Time;

namespace Sorvane.Midi;

/// <summary>
/// The one record every MIDI message travels in: its content, the timing the toolkit computes for it and the
/// run-time links to the voices it started.
/// </summary>
/// <remarks>
/// Events are plain shared objects without locks: a loader or a screen creates them, lists, players and the
/// synthesizer hold them by reference. After creation only the timing passes, a player (<see cref="IdSession"/>),
/// transposition and the synthesizer write to them.
/// </remarks>
public partial class SYNOEvent
{
    /// <summary>Classes of note length (whole to sixteenth).</summary>
    public enum EnumLength
    {
        /// <summary>A whole note: four quarter notes.</summary>
        Whole = 0,
        /// <summary>A half note.</summary>
        Half = 1,
        /// <summary>A quarter note: the file's ticks per quarter note.</summary>
        Quarter = 2,
        /// <summary>An eighth note.</summary>
        Eighth = 3,
        /// <summary>A sixteenth note.</summary>
        Sixteenth = 4,
    }

    /// <summary>Track the event belongs to (file track index when loaded, the track given to the writer).</summary>
    public long Track;

    /// <summary>Absolute position in MIDI ticks from the start of the sequence.</summary>
    public long Tick;

    /// <summary>Measure (bar) number, 1-based, set from the signature map.</summary>
    public int Measure;

    /// <summary>Beat within the measure, 1-based, counted in quarter notes.</summary>
    public int Beat;

    /// <summary>Position of the event in the sorted list that holds it.</summary>
    public int Index;

    /// <summary>UTC time of construction in 100-nanosecond units.</summary>
    public long CreateTime;

    /// <summary>Position in milliseconds from the start of the sequence, all tempo changes taken into account.</summary>
    public float RealTime;

    /// <summary>The MIDI command.</summary>
    public SYNOCommand Command = SYNOCommand.NoteOn;

    /// <summary>Controller number of a <see cref="SYNOCommand.ControlChange"/>.</summary>
    public SYNOController Controller;

    /// <summary>Meta type of a <see cref="SYNOCommand.MetaEvent"/>.</summary>
    public SYNOMeta Meta;

    /// <summary>Text of a text-like meta event.</summary>
    public string? Info;

    /// <summary>
    /// The bytes of a system-exclusive message (after its F0 or F7 status and length), or the payload of a meta event
    /// that has no other field here (SMPTE offset, MIDI port, channel prefix, sequencer-specific, unknown types), so that
    /// writing the sequence again keeps them. Null for every other event.
    /// </summary>
    public byte[]? Data;

    /// <summary>Main data: note, controller value, preset, pressure, 14-bit pitch wheel, tempo or packed signature bytes.</summary>
    public int Value;

    private int notTransposedValue = -1;

    /// <summary>MIDI channel 0..15.</summary>
    public int Channel;

    /// <summary>Note velocity (note on and off) or key pressure (key after-touch).</summary>
    public int Velocity = 127;

    /// <summary>Note duration in milliseconds; -1 means the note sounds until it is stopped.</summary>
    public long Duration = -1;

    /// <summary>Milliseconds the synthesizer waits before playing the event.</summary>
    public long Delay;

    /// <summary>Note duration in ticks.</summary>
    public int Length;

    /// <summary>Origin tag; receives the low 32 bits of a packed message.</summary>
    public uint Source;

    /// <summary>Identifier of the playback session that produced the event; -1 when none.</summary>
    public int IdSession = -1;

    /// <summary>Free slot for the caller.</summary>
    public object? Tag;

    /// <summary>Creates a note-on on channel 0, velocity 127, sounding until stopped, stamped with the UTC clock.</summary>
    public SYNOEvent()
    {
        CreateTime = Clock.Current.UtcNowTicks;
    }

    /// <summary>
    /// Creates an event from a packed message: bits 0–31 an origin value, 32–39 the status byte, 40–47 data byte 1,
    /// 48–55 data byte 2. A note-on of velocity 0 becomes a note-off.
    /// </summary>
    public SYNOEvent(ulong data) : this() => Fill(data);

    /// <summary>
    /// Makes this event the one <see cref="SYNOEvent(ulong)"/> would build from <paramref name="data"/>, for a reader that
    /// reuses its events instead of allocating one per message; its voice list is kept (emptied) for the next note.
    /// </summary>
    internal void Refill(ulong data)
    {
        Track = 0;
        Tick = 0;
        Measure = 0;
        Beat = 0;
        Index = 0;
        CreateTime = Clock.Current.UtcNowTicks;
        RealTime = 0;
        Command = SYNOCommand.NoteOn;
        Controller = 0;
        Meta = 0;
        Info = null;
        Data = null;
        Value = 0;
        notTransposedValue = -1;
        Channel = 0;
        Velocity = 127;
        Duration = -1;
        Delay = 0;
        Length = 0;
        Source = 0;
        IdSession = -1;
        Tag = null;
        GensModifier = null;
        Voices?.Clear();
        Fill(data);
    }

    private void Fill(ulong data)
    {
        Source = (uint)(data & 0xFFFFFFFF);
        byte status = (byte)(data >> 32);
        int data1 = (byte)(data >> 40);
        int data2 = (byte)(data >> 48);
        Command = (SYNOCommand)status;
        if (status < 0xF0)
        {
            Channel = status & 0x0F;
            Command = (SYNOCommand)(status & 0xF0);
        }
        if (Command == SYNOCommand.NoteOn && data2 == 0)
        {
            Command = SYNOCommand.NoteOff;
            Value = data1;
            Velocity = 0;
            return;
        }
        switch (Command)
        {
            case SYNOCommand.NoteOff:
            case SYNOCommand.KeyAfterTouch:
                Value = data1;
                Velocity = data2;
                break;
            case SYNOCommand.NoteOn:
                Value = data1;
                Velocity = data2;
                Duration = -1;
                break;
            case SYNOCommand.ControlChange:
                Controller = (SYNOController)data1;
                Value = data2;
                break;
            case SYNOCommand.PatchChange:
            case SYNOCommand.ChannelAfterTouch:
                Value = data1;
                break;
            case SYNOCommand.PitchWheelChange:
                Value = data1 | data2 << 7;
                break;
        }
    }

    /// <summary>A shallow copy of every field; the copy shares <see cref="Info"/>, <see cref="Tag"/> and the run-time links.</summary>
    public SYNOEvent Clone() => (SYNOEvent)MemberwiseClone();

    /// <summary>Adds <paramref name="transpose"/> to <see cref="Value"/>, remembering the value before the first transposition.</summary>
    /// <remarks>Called by the synthesizer under its lock when its transposition applies to a note.</remarks>
    public void TransposeValue(int transpose)
    {
        if (notTransposedValue == -1) notTransposedValue = Value;
        Value += transpose;
    }

    /// <summary>Puts back the value before the first transposition, when there was one.</summary>
    public void ResetTransposeValue()
    {
        if (notTransposedValue >= 0) Value = notTransposedValue;
    }

    /// <summary>UTC clock now minus <see cref="CreateTime"/>, in 100-nanosecond units.</summary>
    public long LatenceTime => Clock.Current.UtcNowTicks - CreateTime;

    /// <summary><see cref="LatenceTime"/> in milliseconds, truncated.</summary>
    public long LatenceTimeMillis => LatenceTime / 10000;

    /// <summary>Microseconds per quarter note of a tempo in beats per minute; 500000 (120 bpm) when <paramref name="bpm"/> is not above 0.</summary>
    public static int BeatPerMinute2QuarterPerMicroSecond(double bpm)
    {
        if (!(bpm > 0)) return 500000;
        double us = 60000000.0 / bpm;
        // Tempos slower than a quarter per 35 minutes do not fit; clamp rather than wrap.
        return us >= int.MaxValue ? int.MaxValue : (int)us;
    }

    /// <summary>Beats per minute of a tempo in microseconds per quarter note; 120 when the value is below 1.</summary>
    public static double QuarterPerMicroSecond2BeatPerMinute(int microsecondsPerQuaterNote) =>
        microsecondsPerQuaterNote >= 1 ? 60000000.0 / microsecondsPerQuaterNote : 120.0;

    /// <summary>Packs four bytes into a 32-bit value, <paramref name="b1"/> least significant.</summary>
    public static int BuildIntFromBytes(byte b1, byte b2, byte b3, byte b4) => b1 | b2 << 8 | b3 << 16 | b4 << 24;

    /// <summary>Byte <paramref name="n"/> of <paramref name="v"/>, counted from the least significant; only the two low bits of <paramref name="n"/> count.</summary>
    public static byte ExtractFromInt(uint v, int n) => (byte)(v >> (8 * (n & 3)));

    /// <summary>The event as a packed message for a MIDI output device: status in bits 0–7, data 1 in 8–15, data 2 in 16–23.</summary>
    public ulong ToData()
    {
        ulong status = (ulong)(((int)Command | (Channel & 0x0F)) & 0xFF);
        switch (Command)
        {
            case SYNOCommand.NoteOff:
            case SYNOCommand.NoteOn:
            case SYNOCommand.KeyAfterTouch:
                return status | (ulong)(uint)Value << 8 | (ulong)(uint)Velocity << 16;
            case SYNOCommand.ControlChange:
                return status | (ulong)(byte)Controller << 8 | (ulong)(uint)Value << 16;
            case SYNOCommand.PatchChange:
            case SYNOCommand.ChannelAfterTouch:
                return status | (ulong)(uint)Value << 8;
            case SYNOCommand.PitchWheelChange:
                return status | (ulong)(Value & 0x7F) << 8 | (ulong)((Value >> 7) & 0x7F) << 16;
            case SYNOCommand.TimingClock:
            case SYNOCommand.StartSequence:
            case SYNOCommand.ContinueSequence:
            case SYNOCommand.StopSequence:
            case SYNOCommand.AutoSensing:
                return (byte)Command;
            default:
                return status;
        }
    }
}
