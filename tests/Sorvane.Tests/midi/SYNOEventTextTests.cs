/*
 * Fixes the exact text of SYNOEvent in its two forms: ToString, with track, time and measure, and
 * ToStringBrief, without them. The columns are padded to fixed widths, so a changed space or digit
 * count fails here. What follows the columns depends on the command and, for meta events, on the
 * kind of meta.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

public class SYNOEventTextTests
{
    [Fact]
    public void A_note_on_prints_its_position_label_and_duration()
    {
        var e = new SYNOEvent { Track = 1, Channel = 2, Tick = 480, RealTime = 500f, Measure = 1, Beat = 2, Value = 61, Velocity = 90, Duration = 250, Length = 240 };
        // RealTime and Duration are held in milliseconds and printed in seconds: 500 gives 0.500
        // s. and 250 gives 0.25 s.
        Assert.Equal("NoteOn               T:01 C:02 0.500 s. 0000480 t. M:1/2 Note:061/C4# Velocity:090 Duration:0.25 s. 240 t.", e.ToString());
        Assert.Equal("NoteOn               C:02  Note:061     Velocity:090 ", e.ToStringBrief());
        // A held note prints Inf. in place of its length in seconds and ticks.
        e.Duration = -1;
        Assert.EndsWith("Velocity:090 Duration:Inf.    ", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Meta_events_print_their_decoded_values()
    {
        var tempo = new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.SetTempo, Value = 500000 };
        Assert.Equal("Tempo                T:00      0.000 s. 0000000 t. M:0/0 Microseconds:500000 Tempo:120.00", tempo.ToString());
        // A tempo of 0 prints as 0.00, with no division by zero and without the 120 that the
        // conversion method falls back to.
        tempo.Value = 0;
        Assert.EndsWith("Microseconds:0 Tempo:0.00", tempo.ToString(), StringComparison.Ordinal);

        // Two flats are stored as the byte 254, and the text shows that byte, not -2.
        var key = new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.KeySignature, Value = SYNOEvent.BuildIntFromBytes(unchecked((byte)-2), 1, 0, 0) };
        Assert.EndsWith("SharpsFlats:254 MajorMinor:1", key.ToString(), StringComparison.Ordinal);

        // The denominator is printed as stored, a power of two: 6 and 3 mean 6/8.
        var sign = new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.TimeSignature, Value = SYNOEvent.BuildIntFromBytes(6, 3, 24, 8) };
        Assert.Equal("TimeSign".PadRight(20) + "  Numerator:6 Denominator:3", sign.ToStringBrief());

        var lyric = new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.Lyric, Info = "la" };
        Assert.Equal("Lyric".PadRight(20) + "  la", lyric.ToStringBrief());
        // A missing text prints as an empty one.
        lyric.Info = null;
        Assert.Equal("Lyric".PadRight(20) + "  ", lyric.ToStringBrief());
    }

    /// <summary>
    /// A controller without a name shows its number, as 3 does. Values are padded to three digits
    /// except for the pitch wheel, and a command without a layout of its own, such as Sysex, gets
    /// the general line with duration, velocity and source.
    /// </summary>
    [Theory]
    [InlineData(SYNOCommand.ControlChange, 64, 127, "Ctrl Sustain         C:00  Value:127")]
    [InlineData(SYNOCommand.ControlChange, 3, 5, "Ctrl 3               C:00  Value:005")]
    [InlineData(SYNOCommand.PatchChange, 0, 9, "Preset               C:00  Value:009")]
    [InlineData(SYNOCommand.PitchWheelChange, 0, 8192, "PitchWheel           C:00  Value:8192")]
    [InlineData(SYNOCommand.KeyAfterTouch, 0, 60, "KeyTouch             C:00  Not processed by Sorvane Synth")]
    [InlineData(SYNOCommand.TimingClock, 0, 0, "TimingClock")]
    [InlineData(SYNOCommand.Sysex, 0, 3, "Sysex Value:3 Duration:    -1 Velocity:127 source:0")]
    public void Other_commands_print_their_brief_form(SYNOCommand command, int controller, int value, string expected)
    {
        // The controller is set whatever the command, but it shows in the text of control changes
        // alone.
        var e = new SYNOEvent { Command = command, Controller = (SYNOController)controller, Value = value };
        Assert.Equal(expected, e.ToStringBrief());
    }
}
