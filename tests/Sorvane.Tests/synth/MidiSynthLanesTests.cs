using Sorvane.Midi;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth;

/// <summary>Voices rendered on several threads: the same output as on one, bit for bit, and nothing allocated per block.</summary>
[Collection(SynthCollection.Name)]
public sealed class MidiSynthLanesTests
{
    private static SynthHarness Harness(int threads, fluid_interp interp) => new(s =>
    {
        s.InterpolationMethod = interp;
        s.SYNO_ApplyRealTimeModulator = true;
        s.SYNO_ApplyModLfo = true;
        s.SYNO_ApplyVibLfo = true;
        s.SYNO_EnablePanChange = true;
        s.RenderThreads = threads;
    });

    /// <summary>
    /// A busy piece: two presets, chords that come and go (voices end inside blocks), pan, bend, effects. Returns the
    /// output and what the synthesizer reports after each block: voices playing and by state, and the start latencies
    /// at the end.
    /// </summary>
    private static (float[] Output, List<double> Stats) Play(int threads, fluid_interp interp, int? allOnLane = null)
    {
        using var h = Harness(threads, interp);
        h.Synth.PlanAllOnLaneForTests = allOnLane;
        h.Synth.SYNO_EffectSoundFont!.EnableReverb = true;
        h.Synth.SYNO_EffectSoundFont.EnableChorus = true;
        h.Program(5, channel: 1);
        h.Control(SYNOController.Pan, 10, channel: 1);
        var output = new List<float>();
        var stats = new List<double>();
        for (int step = 0; step < 60; step++)
        {
            for (int k = 0; k < 5; k++)
            {
                h.NoteOn(36 + (step * 7 + k * 5) % 48, channel: k % 2, velocity: 60 + k * 12, duration: 30 + 11 * k);
            }
            if (step % 7 == 3) h.Bend(8192 + step * 40);
            if (step % 5 == 4)
            {
                for (int k = 0; k < 5; k++) h.NoteOff(36 + ((step - 1) * 7 + k * 5) % 48, channel: k % 2);
            }
            for (int b = 0; b < 3; b++)
            {
                output.AddRange(h.Render(64));
                stats.Add(h.Synth.SYNO_StatVoiceCountPlaying);
                // The voices by state as the block found them, whether the block scanned them or the lanes reported them.
                foreach (int n in h.Synth.StatusStat) stats.Add(n);
            }
        }
        output.AddRange(h.Render(64 * 50));
        stats.AddRange([h.Synth.StatSynthLatency.Count, h.Synth.StatSynthLatencyAVG, h.Synth.StatSynthLatencyMAX, h.Synth.StatSynthLatencyLAST]);
        Assert.Equal(threads, h.Synth.RenderThreads);
        return ([.. output], stats);
    }

    [Theory]
    [InlineData(2, fluid_interp.Linear)]
    [InlineData(3, fluid_interp.Cubic)]
    [InlineData(8, fluid_interp.Order7)]
    public void Several_threads_render_exactly_what_one_does(int threads, fluid_interp interp)
    {
        var one = Play(1, interp);
        Assert.Contains(one.Output, x => x != 0f);
        // Enough voices at once for the lanes to share them.
        Assert.True(one.Stats.SkipLast(4).Max() >= 2 * Sorvane.Synth.MidiSynth.MinLaneVoices, "too few voices at once for the lanes");
        var several = Play(threads, interp);
        Assert.Equal(one.Output, several.Output);
        Assert.Equal(one.Stats, several.Stats);
    }

    /// <summary>
    /// Every voice planned on one lane: the lane after it takes voices from the end of that run while it renders, and
    /// the sums must still come out as on one thread.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lanes_that_take_over_voices_of_a_busy_lane_render_what_one_thread_does(int busyLane)
    {
        var one = Play(1, fluid_interp.Linear);
        var several = Play(4, fluid_interp.Linear, allOnLane: busyLane);
        Assert.Equal(one.Output, several.Output);
        Assert.Equal(one.Stats, several.Stats);
    }

    [Fact]
    public void Blocks_on_four_threads_allocate_nothing_after_warm_up()
    {
        using var h = Harness(4, fluid_interp.Linear);
        for (int k = 0; k < 40; k++) h.NoteOn(30 + k, channel: k % 3);
        var data = new float[2 * 128];
        var step = TimeSpan.FromTicks(128 * TimeSpan.TicksPerSecond / TestSoundFont.Rate);
        for (int i = 0; i < 200; i++)
        {
            h.Clock.Advance(step);
            h.Synth.OnAudioData(data, 128);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            h.Clock.Advance(step);
            h.Synth.OnAudioData(data, 128);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, h.Synth.SYNO_StatVoiceCountPlaying);
    }
}
