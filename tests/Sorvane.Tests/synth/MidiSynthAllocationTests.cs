/*
 * Renders blocks through OnAudioData with 32 voices, modulation, reverb, chorus and the tap
 * switched on, and checks that the calling thread allocates nothing after a warm-up.
 */
using Sorvane.Midi;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth;

[Collection(SynthCollection.Name)]
public sealed class MidiSynthAllocationTests
{
    [Theory]
    [InlineData(fluid_interp.Linear, false)]
    [InlineData(fluid_interp.Order7, true)]
    public void Rendering_allocates_nothing_over_a_thousand_blocks_after_warm_up(fluid_interp interp, bool dsp64)
    {
        using var h = new SynthHarness(s =>
        {
            s.InterpolationMethod = interp;
            s.dsp_64 = dsp64;
            s.SYNO_ApplyRealTimeModulator = true;
            s.SYNO_ApplyModLfo = true;
            s.SYNO_ApplyVibLfo = true;
            s.SYNO_EnablePanChange = true;
        });
        h.Synth.SYNO_EffectSoundFont!.EnableReverb = true;
        h.Synth.SYNO_EffectSoundFont.EnableChorus = true;
        // The meters' tap is on: copying each block into it must not allocate either.
        h.Synth.Tap = new AudioTap();
        h.Program(5, channel: 1);
        for (int k = 0; k < 16; k++)
        {
            h.NoteOn(40 + k);
            h.NoteOn(40 + k, channel: 1);
        }
        // The event and its command are created once and reused, so that they do not count as
        // allocations in the measured loop.
        var bend = new SYNOEvent { Command = SYNOCommand.PitchWheelChange, Value = 9000 };
        var bendCommand = new SynthCommand { Command = enCmd.StartEvent, MidiEvent = bend };
        var data = new float[2 * 128];
        var step = TimeSpan.FromTicks(128 * TimeSpan.TicksPerSecond / TestSoundFont.Rate);
        // These 200 blocks let lists and buffers reach their working size before counting begins.
        for (int i = 0; i < 200; i++)
        {
            h.Clock.Advance(step);
            h.Synth.OnAudioData(data, 128);
        }

        // The counter covers the current thread only, which works because OnAudioData is called
        // directly on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Ten pitch bends fall inside the measured stretch, so handling a queued command must
            // not allocate either.
            if (i % 100 == 0) lock (h.Synth) h.Synth.QueueSynthCommand!.Enqueue(bendCommand);
            h.Clock.Advance(step);
            h.Synth.OnAudioData(data, 128);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 16 keys on two channels must all still be playing, otherwise the measurement would cover
        // a lighter load.
        Assert.Equal(32, h.Synth.SYNO_StatVoiceCountPlaying);
        Assert.Equal(0, allocated);
        Assert.Equal(1200L * 128, h.Synth.Tap.FramesWritten);
    }
}
