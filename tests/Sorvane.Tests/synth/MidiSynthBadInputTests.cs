/*
 * Feeds the synthesizer events, presets and samples it cannot use, and checks that it drops them
 * without spoiling the sound that is already playing. Each test builds its own SynthHarness,
 * provokes one kind of fault, then renders, because queued work and sample reading only show their
 * effect in a block. The checks look at the voices, at the rendered values and, where a message is
 * expected, at what LogCapture collected.
 */
using Sorvane.Midi;
using Sorvane.Synth;

namespace Sorvane.Tests.Synth;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because the current SoundFont is static state, which one of these tests sets to null.
/// </summary>
[Collection(SynthCollection.Name)]
public sealed class MidiSynthBadInputTests
{
    /// <summary>
    /// Each row holds a label, the event and the message it must log; a null message means the log
    /// is not checked for that row. Channel 16 is the lowest of the too-high channel numbers tried.
    /// </summary>
    public static TheoryData<string, SYNOEvent, string?> BadEvents => new()
    {
        { "note on an unknown channel", new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 20, Value = 60 }, "Error when trying access to SYNO_Channels, channel 20" },
        { "negative channel", new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = -1, Value = 60 }, "Error when trying access to SYNO_Channels, channel -1" },
        { "control change on an unknown channel", new SYNOEvent { Command = SYNOCommand.ControlChange, Channel = 99, Controller = SYNOController.Sustain, Value = 127 }, "Error when trying access to SYNO_Channels, channel 99" },
        { "program change on an unknown channel", new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = 16, Value = 1 }, "Error when trying access to SYNO_Channels, channel 16" },
        { "pitch wheel on an unknown channel", new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Channel = 40, Value = 0 }, "Channel out of range chan:40" },
        { "key above 127", new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 200 }, null },
        { "negative key", new SYNOEvent { Command = SYNOCommand.NoteOn, Value = -5 }, null },
        { "velocity above 127", new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 60, Velocity = 300 }, null },
        { "controller number above 127", new SYNOEvent { Command = SYNOCommand.ControlChange, Controller = (SYNOController)200, Value = 1 }, "SYNO_Channel[0].Controller out of range, must be between 0 and 127, found 200 200" },
        { "controller value above 127", new SYNOEvent { Command = SYNOCommand.ControlChange, Controller = SYNOController.Pan, Value = 1000 }, null },
        { "pitch wheel out of range", new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Value = 99999 }, null },
        { "after touch", new SYNOEvent { Command = SYNOCommand.ChannelAfterTouch, Value = 50 }, null },
        { "system exclusive", new SYNOEvent { Command = SYNOCommand.Sysex, Value = 50 }, null },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void A_bad_event_is_logged_and_dropped_and_the_audio_path_goes_on(string fault, SYNOEvent bad, string? expectedLog)
    {
        // The label only names the row in the test output; the discard counts as a use, so the
        // analyzer does not report an unused theory parameter.
        _ = fault;
        using var h = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true);
        using var log = new LogCapture();
        h.NoteOn(60);
        // The event goes through the command queue and not through SYNO_PlayDirectEvent, so it is
        // the render below that has to cope with it.
        h.Synth.QueueCommand(new SynthCommand { Command = enCmd.StartEvent, MidiEvent = bad });
        var block = h.Render(256);
        if (expectedLog is not null) Assert.Contains(expectedLog, log.Messages);
        Assert.All(block, v => Assert.True(float.IsFinite(v)));
        // The good note keeps sounding, and only it.
        Assert.Single(h.Synth.ActiveVoices!);
        Assert.True(SynthHarness.Rms(h.RenderLeft(1024)) > 0.01);
    }

    [Fact]
    public void A_preset_that_points_nowhere_starts_nothing_and_says_so()
    {
        using var h = new SynthHarness(s => s.SYNO_LogWave = true);
        using var log = new LogCapture();
        h.Program(7);
        var note = h.NoteOn(60);
        h.Render(64);
        Assert.Empty(note.Voices!);
        Assert.Empty(h.Synth.ActiveVoices!);
        Assert.Contains(log.Messages, m => m.Contains("*** no wave found ***", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_soundfont_dispatch_says_so_and_does_nothing()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
        Sorvane.SoundFont.RavoVedizeGlobal.ImSFCurrent = null;
        var note = h.NoteOn(60);
        h.Render(64);
        // Null, and not the empty list that a preset without a wave leaves: dispatch stopped
        // before it gave the event a voice list.
        Assert.Null(note.Voices);
        Assert.Contains("No SoundFont selected for SYNO_PlayNote ", log.Messages);
    }

    [Fact]
    public void A_sample_whose_points_are_missing_or_whose_loop_lies_outside_is_survived()
    {
        // The samples are damaged before the harness is built, so the synthesizer never sees the
        // intact values. The first gets a loop start far beyond its loop end, the second no points
        // at all.
        var sf = TestSoundFont.Build();
        var sine = sf.HiSf!.Samples![0];
        sine.LoopStart = 999999;
        sine.LoopEnd = 5;
        var saw = sf.HiSf.Samples[1];
        saw.End = saw.Start; // zero length
        using var h = new SynthHarness(soundFont: sf);
        h.NoteOn(60);
        h.Program(5, channel: 1);
        h.NoteOn(60, channel: 1);
        // Fifty blocks make 3200 frames. The limit of 4 is no loudness check; it only catches
        // values that run away while still finite.
        for (int i = 0; i < 50; i++) Assert.All(h.Render(64), v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 4f));
    }

    [Fact]
    public void A_failing_frame_start_callback_is_logged_and_the_block_still_renders()
    {
        using var h = new SynthHarness { FailuresExpected = true };
        using var log = new LogCapture();
        h.Synth.OnAudioFrameStart += _ => throw new InvalidOperationException("boom");
        h.NoteOn(60);
        var left = h.RenderLeft(640);
        Assert.Contains("OnAudioFrameStart: exception detected. Check the callback code", log.Messages);
        Assert.True(SynthHarness.Rms(left) > 0.01);
        // The handler throws each time it is raised, so the count depends on how many blocks the
        // 640 frames took; only a count above zero is required.
        Assert.True(h.Synth.AudioFailureCount > 0);
        Assert.Equal("boom", h.Synth.LastAudioFailure?.Message);
    }
}
