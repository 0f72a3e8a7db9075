/*
 * These tests drive a MidiFilePlayer through its public properties and compare what it reads back
 * with what it logs. Each test starts a LogCapture, a PlayerHarness or both, acts on the harness's
 * player and then checks the value and the warning together, so a refused value has to leave the
 * old one in place and say so. Where both are used the log is opened first, so it also covers the
 * player's creation. The in-file actions are fed to the player as hand-built events, without
 * playing a file.
 */
using Sorvane.Midi;
using Sorvane.Players;

namespace Sorvane.Tests.Players;

/// <summary>Checked properties, in-file actions and the values given with nothing loaded.</summary>
[Collection(PlayerCollection.Name)]
public class FilePlayerPropertyTests
{
    /// <summary>
    /// Both bounds belong to the range. NaN has its own row because it compares false with any
    /// bound: a check written as "below 0.1 or above 10" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(10f, true)]
    [InlineData(0.09f, false)]
    [InlineData(10.5f, false)]
    [InlineData(float.NaN, false)]
    public void Speed_accepts_a_tenth_to_ten(float value, bool accepted)
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Speed = value;
        // A refused value leaves the speed at 1, the value it had before the set.
        Assert.Equal(accepted ? value : 1f, h.Player.SYNO_Speed);
        Assert.Equal(accepted ? 0 : 1, log.Messages.Count(l => l.StartsWith("MidiFilePlayer - Set Speed value not valid : ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(0, true)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void Quantization_accepts_zero_to_six(int value, bool accepted)
    {
        using var log = new LogCapture();
        // The start value 2 goes straight into the field, so a refused 7 or -1 must leave 2; a
        // reset to 0 would fail here.
        using var h = new PlayerHarness<MidiFilePlayer>(p => p.quantization = 2);
        h.Player.SYNO_Quantization = value;
        Assert.Equal(accepted ? value : 2, h.Player.SYNO_Quantization);
        Assert.Equal(accepted ? 0 : 1, log.Count("MidiFilePlayer - Set Quantization value not valid : " + value));
    }

    [Fact]
    public void Speed_set_while_playing_reaches_the_cursor()
    {
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.SYNO_Play(FilePlayerSequencerTests.TimingFile());
        // The sequence has to be loaded before the speed is set, since the test is about passing
        // the value on to it.
        Assert.True(h.RunUntil(() => h.Player.SYNO_MidiLoaded?.ReadyToPlay == true));
        h.Player.SYNO_Speed = 3f;
        Assert.Equal(3.0, h.Player.SYNO_MidiLoaded!.Speed);
        // The tempo stays that of the file, 60,000,000 / 500,000 = 120 bpm; speed 3 does not turn
        // it into 360.
        Assert.Equal(120, h.Player.SYNO_Tempo, 3);
    }

    [Fact]
    public void With_nothing_loaded_the_getters_give_neutral_values_and_operations_warn()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        var p = h.Player;
        Assert.Equal(0, p.SYNO_Tempo);
        Assert.Equal(0, p.SYNO_TickCurrent);
        Assert.Equal(0, p.SYNO_Position);
        Assert.Equal(0, p.SYNO_DurationMS);
        Assert.Equal("", p.SYNO_SequenceTrackName);
        Assert.Equal(SYNOEvent.EnumLength.Sixteenth, p.SYNO_NoteLength(new SYNOEvent()));
        // These two setters have no assertion of their own: the test passes them if they do not
        // throw.
        p.SYNO_TickCurrent = 100;
        p.SYNO_Position = 100;
        Assert.Null(p.SYNO_ReadMidiEvents(0, 100));
        p.SYNO_ResetTranspose();
        p.SYNO_SortEvents();
        // Whole log entries are compared here, so the space at the end of the text is part of what
        // must match.
        Assert.Contains("MidiFilePlayer - No MIDI loaded - SYNO_ReadMidiEvents canceled ", log.Messages);
        Assert.Contains("MidiFilePlayer - No MIDI loaded - SYNO_ResetTranpose canceled ", log.Messages);
        Assert.Contains("SYNO_SortEvents: No MIDI loaded", log.Messages);
    }

    /// <summary>
    /// Columns are the text, whether the loop gets enabled, its resume, end and max, and the
    /// expected error. Case and spaces around the numbers do not matter, and negative numbers
    /// become 0, as -5 and -2 do in the third row. An action without parentheses and plain text are
    /// passed over with no warning.
    /// </summary>
    public static TheoryData<string, bool, long, long, int, string?> Actions => new()
    {
        { "@ACTION:INNER_LOOP(500,1000,4)", true, 500, 1000, 4, null },
        { "@action:inner_loop( 500 , 1000 , 4 )", true, 500, 1000, 4, null },
        { "@ACTION:INNER_LOOP(-5,1000,-2)", true, 0, 1000, 0, null },
        { "@ACTION:INNER_LOOP(500,1000)", false, 0, 0, 0, "Bad count of parameters for 'INNER_LOOP'. Must be tree integer: Resume, End, Max" },
        { "@ACTION:INNER_LOOP(x,1000,4)", false, 0, 0, 0, "Action 'INNER_LOOP', parameter Resume incorrect." },
        { "@ACTION:INNER_LOOP(1,y,4)", false, 0, 0, 0, "Action 'INNER_LOOP', parameter End incorrect." },
        { "@ACTION:INNER_LOOP(1,2,z)", false, 0, 0, 0, "Action 'INNER_LOOP', parameter Max incorrect." },
        { "@ACTION:JUMP(1,2,3)", false, 0, 0, 0, "Action 'JUMP' unknown." },
        { "@ACTION:INNER_LOOP", false, 0, 0, 0, null },
        { "just a text", false, 0, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void In_file_actions_set_the_inner_loop_or_log_their_format_error(string text, bool enabled, long resume, long end, int max, string? error)
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
        h.Player.AnalyseActionMeta(new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.TextEvent, Info = text, Tick = 42 });
        var loop = h.Player.SYNO_InnerLoop;
        Assert.Equal(enabled, loop.Enabled);
        if (enabled)
        {
            // The trailing 0 is the loop's count: reading the action sets the loop up but makes no
            // pass.
            Assert.Equal((resume, end, max, 0), (loop.Resume, loop.End, loop.Max, loop.Count));
            Assert.False(loop.Finished);
        }
        // Other messages may be logged when a loop is accepted, so only format errors are picked
        // out.
        var warnings = log.Messages.Where(l => l.StartsWith("Format error in", StringComparison.Ordinal)).ToList();
        if (error is null) Assert.Empty(warnings);
        else Assert.Equal("Format error in '" + text + "' at tick 42 - " + error, Assert.Single(warnings));
    }

    [Fact]
    public void Deprecated_members_warn_with_their_replacement()
    {
        using var log = new LogCapture();
        using var h = new PlayerHarness<MidiFilePlayer>();
#pragma warning disable CS0618
        Assert.False(h.Player.SYNO_Loop);
        h.Player.SYNO_Loop = true;
        Assert.Equal(0, h.Player.SYNO_PulseLenght);
#pragma warning restore CS0618
        // One warning comes from the read and one from the write, so both accessors have to log.
        Assert.Equal(2, log.Count("SYNO_Loop is deprecated. Please investigate SYNO_MidiAutoRestart."));
        Assert.Contains("SYNO_PulseLenght has been deprecated, please investigate SYNO_Pulse in place", log.Messages);
    }
}
