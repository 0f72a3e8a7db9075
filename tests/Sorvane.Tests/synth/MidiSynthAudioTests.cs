/*
 * Drives the synthesizer block by block through SynthHarness and checks what comes out: silence,
 * frame counts, volume, rates, block sizes and statistics. Most rendering tests start a note,
 * render until it sounds, and then examine the next output. The tests for odd frame counts advance
 * the harness clock and call OnAudioData themselves, because they need a buffer whose size differs
 * from the count. Each test makes its own harness, so no synthesizer state passes between them.
 */
using Sorvane.Midi;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthAudioTests
{
    [Fact]
    public void The_first_block_after_start_is_silent_and_only_records_the_time()
    {
        using var h = new SynthHarness();
        // Zero puts the synthesizer back to the state before its first block. That block stores
        // the time and stays silent even though a note is waiting; the next ones must sound.
        h.Synth.lastTimePlayCore = 0;
        h.NoteOn(60);
        var first = h.Render(128);
        Assert.All(first, v => Assert.Equal(0f, v));
        Assert.NotEqual(0, h.Synth.lastTimePlayCore);
        Assert.True(SynthHarness.Rms(h.RenderLeft(1024)) > 0.01);
    }

    [Fact]
    public void A_callback_of_100_frames_writes_exactly_100_frames()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        h.RenderLeft(640);
        var data = new float[2 * 128];
        // 7 serves as a marker that shows which values the callback left untouched.
        Array.Fill(data, 7f);
        h.Clock.Advance(100.0 / TestSoundFont.Rate);
        h.Synth.OnAudioData(data, 100);
        // Values 128 to 199 are frames 64 to 99, the part beyond the last full 64 frames. They
        // must hold sound, while everything from value 200 on must keep the marker.
        Assert.Contains(data.Take(200).Skip(128), v => v != 0f && v != 7f);
        Assert.All(data.Skip(200), v => Assert.Equal(7f, v));
        Assert.Equal(100, h.Synth.synthInfo.audioHistoric![h.Synth.synthInfo.histoCurrent]!.SizeBuffOnAudio);
    }

    [Fact]
    public void A_frame_count_larger_than_the_buffer_never_writes_past_it()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        h.RenderLeft(640);
        var data = new float[2 * 64];
        h.Clock.Advance(0.01);
        // The count claims 4096 frames but the array holds 64. A write past its end would throw
        // and fail the test.
        h.Synth.OnAudioData(data, 4096);
        Assert.Contains(data, v => v != 0f);
    }

    [Fact]
    public void Without_active_voices_the_output_is_exact_zeros_and_the_cut_tail_never_comes_back()
    {
        // The reference is the first 1024 frames of the same note in a new synthesizer, with
        // reverb enabled but no send set.
        float[] fresh;
        using (var f = new SynthHarness(s => s.SYNO_ApplyRealTimeModulator = true))
        {
            f.Synth.SYNO_EffectSoundFont!.EnableReverb = true;
            f.NoteOn(60);
            fresh = f.RenderLeft(1024);
        }
        using var h = new SynthHarness(s =>
        {
            s.SYNO_AutoBuffer = true;
            s.SYNO_ApplyRealTimeModulator = true;
        });
        h.Synth.SYNO_EffectSoundFont!.EnableReverb = true;
        // A full reverb send fills the room, so that a tail exists when the voice is cut.
        h.Control(SYNOController.EFFECTS_DEPTH1, 127);
        h.NoteOn(60);
        h.RenderLeft(4800);
        lock (h.Synth) h.Synth.fluid_synth_soundoff(0);
        h.Render(64); // the voice leaves the list at the start of this block
        Assert.Empty(h.Synth.ActiveVoices!);
        // Without a voice the block is silent even though the room would still ring.
        Assert.All(h.Render(256), v => Assert.Equal(0f, v));
        // The next note starts in a clean room: without a send it sounds exactly as in a fresh synthesizer.
        h.Control(SYNOController.EFFECTS_DEPTH1, 0);
        h.NoteOn(60);
        // The comparison is exact, so even a faint rest of the earlier reverb would make it fail.
        Assert.Equal(fresh, h.RenderLeft(1024));
    }

    [Fact]
    public void Stopped_synthesizer_renders_nothing_and_restarts_without_another_silent_block()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        // The note is not started again after the restart, so the sound at the end also shows that
        // it outlived the stop.
        h.Synth.SYNO_StopSynth();
        Assert.All(h.Render(256), v => Assert.Equal(0f, v));
        h.Synth.SYNO_StartSynth();
        Assert.True(SynthHarness.Rms(h.RenderLeft(1024)) > 0.01);
    }

    [Fact]
    public void Output_volume_scales_the_block()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        // Rendering 9600 frames first lets the note settle, so the two measured stretches differ
        // by the volume alone.
        h.RenderLeft(9600);
        double full = SynthHarness.Rms(h.RenderLeft(4800));
        h.Synth.SYNO_Volume = 0.25f;
        double quarter = SynthHarness.Rms(h.RenderLeft(4800));
        // The level follows the square root of the volume: 0.25 gives half the amplitude, not a
        // quarter.
        Assert.Equal(0.5, quarter / full, 2);
        h.Synth.volumeStartStop = 0f;
        Assert.All(h.Render(64), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// An index above the table is stored as its last entry, 9 becoming 6, while -1 is kept as it
    /// is and selects 12000 Hz.
    /// </summary>
    [Theory]
    [InlineData(9, 6, 96000)]
    [InlineData(2, 2, 48000)]
    [InlineData(-1, -1, 12000)]
    public void Rate_index_selects_the_rate(int index, int stored, int rate)
    {
        using var h = new SynthHarness();
        h.Synth.SYNO_IndexSynthRate = index;
        Assert.Equal(stored, h.Synth.SYNO_IndexSynthRate);
        Assert.Equal(rate, h.Synth.SYNO_SynthRate);
    }

    /// <summary>
    /// An index out of range on either side falls back to 1, not to the nearest end. Valid ones
    /// double the size at each step from 64, so 5 gives 64 * 32 = 2048.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 128)]
    [InlineData(-1, 1, 128)]
    [InlineData(0, 0, 64)]
    [InlineData(5, 5, 2048)]
    public void Block_size_index_selects_the_block_size(int index, int stored, int frames)
    {
        using var h = new SynthHarness();
        h.Synth.SYNO_IndexSynthBuffSize = index;
        Assert.Equal(stored, h.Synth.SYNO_IndexSynthBuffSize);
        Assert.Equal(frames, h.Synth.DspBufferSize);
    }

    [Fact]
    public void Rate_changes_clamp_and_an_unchanged_rate_does_nothing()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
        h.Synth.SYNO_SynthRate = 96000;
        h.Synth.SYNO_SynthRate = 96000;
        // The rate was set to 96000 twice, but only the first assignment may log a line.
        Assert.Single(log.Messages, m => m.StartsWith("New OutputRate:", StringComparison.Ordinal));
        h.Synth.SYNO_SynthRate = 200000;
        Assert.Equal(96000, h.Synth.SYNO_SynthRate);
        // 200000 differs from the current rate, so the change is carried out and logged again,
        // although it is limited to the same 96000.
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("New OutputRate:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Statistics_follow_the_blocks_and_the_text_shows_them()
    {
        using var h = new SynthHarness();
        h.NoteOn(60);
        h.NoteOn(64);
        // 640 frames are ten blocks of 64, which is where the "over 10 frames" in the text below
        // comes from.
        h.RenderLeft(640);
        Assert.Equal(2, h.Synth.SYNO_StatVoiceCountPlaying);
        Assert.Equal(2, h.Synth.SYNO_StatVoiceCountActive);
        Assert.Equal(2, h.Synth.SYNO_StatVoicePlayed);
        // A block of 64 frames at 48000 Hz lasts 1.333 ms, and the harness clock advances by that
        // much per call.
        Assert.True(h.Synth.DeltaTimeAudioCall > 1.3 && h.Synth.DeltaTimeAudioCall < 1.4);
        string text = h.Synth.synthInfo.SYNO_BuildInfoSynth(h.Synth);
        // The synthesizer's own output stream (offline in tests) is in the text.
        Assert.StartsWith("<b>Sorvane Mode</b> 'Core' 'OpenSLES'", text, StringComparison.Ordinal);
        Assert.Contains("\n<b>Info Oboe   </b>                Latency:", text, StringComparison.Ordinal);
        Assert.Contains("\n<b>Voice Stats</b>   Played:2      Active:2  ", text, StringComparison.Ordinal);
        Assert.Contains("<color=green><b>[064 ", text, StringComparison.Ordinal);
        Assert.Contains("BufferSize:[064-064] LowerThan64:0  NotModulo64:0  over 10 frames", text, StringComparison.Ordinal);
        // The reset must reach the channels' own note counters as well as the synthesizer's total.
        h.Synth.SYNO_ResetStat();
        Assert.Equal(0, h.Synth.SYNO_StatVoicePlayed);
        Assert.Equal(0, h.Channel(0).NoteCount);
    }

    [Fact]
    public void Deprecated_channel_methods_warn_and_return_defaults()
    {
        using var h = new SynthHarness();
        using var log = new LogCapture();
#pragma warning disable CS0618
        // The old methods answer with fixed values and log a warning instead of throwing, so
        // callers keep running.
        Assert.Equal("deprecated", h.Synth.SYNO_ChannelInfo(0));
        Assert.False(h.Synth.SYNO_ChannelEnableGet(0));
#pragma warning restore CS0618
        // The whole line is compared, so its wording has to stay exactly as the synthesizer logs
        // it.
        Assert.Contains("*** SYNO_ChannelEnableGet is deprecated and will not works. Please investigate SYNO_Channels[channel].Enable in place.", log.Messages);
        Assert.Contains("Detail available in the document Migrate", log.Messages);
    }
}
