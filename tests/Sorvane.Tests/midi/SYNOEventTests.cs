/*
 * Pins the value side of SYNOEvent: its defaults, the tempo conversions, four bytes packed in an
 * int, channel messages packed in a 64-bit word, transposition, and the note names of
 * HelperNoteLabel. The packed form read by the constructor and the one returned by ToData differ
 * in layout, so the tests build the first with Packed and compute the second by hand.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

public class SYNOEventTests
{
    [Fact]
    public void A_new_event_is_a_held_note_on_of_channel_0_at_full_velocity()
    {
        var e = new SYNOEvent();
        Assert.Equal(SYNOCommand.NoteOn, e.Command);
        Assert.Equal(0, e.Channel);
        Assert.Equal(127, e.Velocity);
        // -1 stands for a note with no end, held until something stops it.
        Assert.Equal(-1, e.Duration);
        Assert.Equal(0, e.Delay);
        Assert.Equal(-1, e.IdSession);
        Assert.True(e.CreateTime > 0);
    }

    /// <summary>
    /// The result is 60,000,000 / bpm with the fraction cut off: 7 gives 8571428.57, stored as
    /// 8571428. Zero, negative and NaN tempos fall back to 500000, that is 120 beats per minute.
    /// </summary>
    [Theory]
    [InlineData(120.0, 500000)]
    [InlineData(60.0, 1000000)]
    [InlineData(0.0, 500000)]
    [InlineData(-10.0, 500000)]
    [InlineData(double.NaN, 500000)]
    [InlineData(7.0, 8571428)]
    public void Beats_per_minute_convert_to_microseconds_per_quarter(double bpm, int expected) =>
        Assert.Equal(expected, SYNOEvent.BeatPerMinute2QuarterPerMicroSecond(bpm));

    /// <summary>
    /// The reverse, 60,000,000 / microseconds, with the same fallback to 120 for zero and negative
    /// values.
    /// </summary>
    [Theory]
    [InlineData(500000, 120.0)]
    [InlineData(1000000, 60.0)]
    [InlineData(0, 120.0)]
    [InlineData(-5, 120.0)]
    public void Microseconds_per_quarter_convert_to_beats_per_minute(int us, double expected) =>
        Assert.Equal(expected, SYNOEvent.QuarterPerMicroSecond2BeatPerMinute(us), 9);

    [Fact]
    public void Bytes_pack_least_significant_first_and_extraction_wraps_its_index()
    {
        int v = SYNOEvent.BuildIntFromBytes(4, 2, 24, 8);
        // 4 + 2 × 256 + 24 × 65536 + 8 × 16777216 = 135791108.
        Assert.Equal(135791108, v);
        Assert.Equal(4, SYNOEvent.ExtractFromInt((uint)v, 0));
        Assert.Equal(2, SYNOEvent.ExtractFromInt((uint)v, 1));
        Assert.Equal(8, SYNOEvent.ExtractFromInt((uint)v, 3));
        // The index counts modulo the four bytes, so 5 reads byte 1.
        Assert.Equal(SYNOEvent.ExtractFromInt((uint)v, 1), SYNOEvent.ExtractFromInt((uint)v, 5));
    }

    /// <summary>
    /// Lays out the constructor's input: the source in the low 32 bits, then the status byte at bit
    /// 32 and the two data bytes at bits 40 and 48.
    /// </summary>
    private static ulong Packed(byte status, byte d1, byte d2, uint source = 0) =>
        source | (ulong)status << 32 | (ulong)d1 << 40 | (ulong)d2 << 48;

    [Fact]
    public void A_packed_note_on_of_velocity_0_becomes_a_note_off()
    {
        // 0x93 is a note-on (0x90) for channel 3; with velocity 0 MIDI treats it as a note-off.
        var e = new SYNOEvent(Packed(0x93, 60, 0, 0xDEADBEEF));
        Assert.Equal(SYNOCommand.NoteOff, e.Command);
        Assert.Equal(3, e.Channel);
        Assert.Equal(60, e.Value);
        Assert.Equal(0, e.Velocity);
        Assert.Equal(0xDEADBEEFu, e.Source);
    }

    /// <summary>
    /// Preset and channel-touch messages have one data byte, so their velocity keeps the default
    /// 127. The pitch wheel joins two 7-bit halves, low one first: 0x40 × 128 + 0x00 = 8192, the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(0x95, 64, 100, SYNOCommand.NoteOn, 5, 64, 100)]
    [InlineData(0x80, 61, 40, SYNOCommand.NoteOff, 0, 61, 40)]
    [InlineData(0xAF, 50, 77, SYNOCommand.KeyAfterTouch, 15, 50, 77)]
    [InlineData(0xC9, 33, 0, SYNOCommand.PatchChange, 9, 33, 127)]
    [InlineData(0xD1, 90, 0, SYNOCommand.ChannelAfterTouch, 1, 90, 127)]
    [InlineData(0xE2, 0x00, 0x40, SYNOCommand.PitchWheelChange, 2, 8192, 127)]
    [InlineData(0xE2, 0x7F, 0x7F, SYNOCommand.PitchWheelChange, 2, 16383, 127)]
    public void Packed_channel_messages_unpack_and_pack_back_to_the_same_bytes(
        int status, int d1, int d2, SYNOCommand command, int channel, int value, int velocity)
    {
        var e = new SYNOEvent(Packed((byte)status, (byte)d1, (byte)d2));
        Assert.Equal(command, e.Command);
        Assert.Equal(channel, e.Channel);
        Assert.Equal(value, e.Value);
        Assert.Equal(velocity, e.Velocity);
        bool twoBytes = command is not (SYNOCommand.PatchChange or SYNOCommand.ChannelAfterTouch);
        // ToData starts at bit 0 with the status and has no source, unlike the input layout.
        ulong expected = (ulong)(uint)status | (ulong)(uint)d1 << 8 | (twoBytes ? (ulong)(uint)d2 << 16 : 0ul);
        Assert.Equal(expected, e.ToData());
    }

    [Fact]
    public void Control_changes_carry_the_controller_and_system_messages_pack_without_channel()
    {
        var cc = new SYNOEvent(Packed(0xB4, 7, 100));
        Assert.Equal(SYNOCommand.ControlChange, cc.Command);
        Assert.Equal(SYNOController.VOLUME_MSB, cc.Controller);
        Assert.Equal(100, cc.Value);
        // Read from the right: status B4, controller 07, value 0x64 = 100.
        Assert.Equal(0x6407B4ul, cc.ToData());

        // The channel must not reach the status byte: 0xF8 combined with 5 would give 0xFD,
        // another message.
        var clock = new SYNOEvent { Command = SYNOCommand.TimingClock, Channel = 5 };
        Assert.Equal(0xF8ul, clock.ToData());
        var fromPacked = new SYNOEvent(Packed(0xFA, 0, 0));
        Assert.Equal(SYNOCommand.StartSequence, fromPacked.Command);
        // The low half of 0xFA is part of the command, not channel 10.
        Assert.Equal(0, fromPacked.Channel);
    }

    [Fact]
    public void Transposition_accumulates_and_resets_to_the_original_note()
    {
        var e = new SYNOEvent { Value = 60 };
        // With no transposition made yet, a reset must leave the note as it is.
        e.ResetTransposeValue();
        Assert.Equal(60, e.Value);
        e.TransposeValue(2);
        e.TransposeValue(2);
        Assert.Equal(64, e.Value);
        e.ResetTransposeValue();
        Assert.Equal(60, e.Value);
        var copy = e.Clone();
        // The clone must carry what a reset needs: its note goes to 65 and returns to 60.
        copy.TransposeValue(5);
        copy.ResetTransposeValue();
        Assert.Equal(60, copy.Value);
    }

    /// <summary>
    /// The octave is note / 12 - 1, so 60 gives 4 and 127 gives 9. The sharp sign follows the
    /// octave, and notes outside 0 to 127 give "xx".
    /// </summary>
    [Theory]
    [InlineData(0, "C-1")]
    [InlineData(1, "C-1#")]
    [InlineData(60, "C4")]
    [InlineData(61, "C4#")]
    [InlineData(69, "A4")]
    [InlineData(70, "A4#")]
    [InlineData(127, "G9")]
    [InlineData(-1, "xx")]
    [InlineData(128, "xx")]
    public void Note_labels(int note, string label) => Assert.Equal(label, HelperNoteLabel.LabelFromMidi(note));
}
