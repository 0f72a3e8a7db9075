using Sorvane.Synth;

namespace Sorvane.Tests.Synth;

public sealed class AudioTapTests
{
    // Interleaved frames whose left side counts up from `from` and whose right side is its negative.
    private static float[] Ramp(int from, int frames)
    {
        var data = new float[2 * frames];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = from + i;
            data[2 * i + 1] = -(from + i);
        }
        return data;
    }

    [Theory]
    [InlineData(100, 64, 64)]     // less written than asked: only what there is
    [InlineData(1000, 300, 300)]  // the newest 300 of 1000, across the ring's wrap
    [InlineData(1000, 5000, 512)] // never more than the ring holds
    public void The_newest_frames_come_back_oldest_first(int written, int asked, int expected)
    {
        var tap = new AudioTap(512);
        for (int done = 0; done < written; done += 100) tap.Write(Ramp(done, Math.Min(100, written - done)), 100);
        var left = new float[asked];
        var right = new float[asked];
        Assert.Equal(expected, tap.ReadLatest(left, right));
        for (int i = 0; i < expected; i++)
        {
            Assert.Equal(written - expected + i, left[i]);
            Assert.Equal(-left[i], right[i]);
        }
        Assert.Equal(written, tap.FramesWritten);
    }

    [Fact]
    public void Peaks_are_taken_once_and_full_scale_frames_are_counted()
    {
        var tap = new AudioTap();
        tap.Write([0.25f, -0.5f, -0.75f, 0.1f], 2);
        tap.Write([0.5f, 1f, -1.5f, 0f, float.NaN, 0f], 3);
        // A frame count beyond the span is cut to it; an empty block changes nothing.
        tap.Write([0.9f, 0.9f], 8);
        tap.Write([], 4);
        tap.TakePeaks(out float left, out float right);
        Assert.Equal((1.5f, 1f), (left, right));
        Assert.Equal(2, tap.ClippedFrames);
        Assert.Equal(6, tap.FramesWritten);
        tap.TakePeaks(out left, out right);
        Assert.Equal((0f, 0f), (left, right));
    }

    [Fact]
    public async Task A_reader_on_another_thread_sees_whole_blocks_while_the_writer_runs()
    {
        // A ring far longer than the reads, so that only a reader stalled for a long while could be lapped.
        var tap = new AudioTap(1 << 20);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            var block = new float[2 * 128];
            for (int n = 0; !stop.IsCancellationRequested && n < 2_000_000; n += 128)
            {
                for (int i = 0; i < 128; i++) block[2 * i] = block[2 * i + 1] = (n + i) % 1_000_000;
                tap.Write(block, 128);
                Thread.SpinWait(2000);
            }
        });
        var left = new float[512];
        var right = new float[512];
        int checkedReads = 0;
        while (tap.FramesWritten < 512) Thread.Yield();
        for (int r = 0; r < 2000; r++)
        {
            int got = tap.ReadLatest(left, right);
            for (int i = 1; i < got; i++)
            {
                // Consecutive frames, unless the counter wrapped.
                if (left[i] != 0) Assert.Equal(left[i - 1] + 1, left[i]);
            }
            if (got == 512) checkedReads++;
        }
        stop.Cancel();
        await writer;
        Assert.True(checkedReads > 0);
    }
}
