/*
 * Checks stream behaviour with exact frame counts, which works because audio moves as a test calls
 * OfflineAudio.Pump. A test opens a stream on the offline function table, starts it, pumps it,
 * then compares samples, counters and result codes. Pumping an output stream yields a block, while
 * pumping an input stream supplies one. A stream with a data callback passes its blocks there, and
 * one without is served through Write and Read. SineCallback and RecordingErrorCallback keep what
 * they were told, so a test can inspect it after the pump.
 */
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>The offline backend runs the same binding and bridge, block by block as the caller pumps.</summary>
[Collection(AudioCollection.Name)]
public class OfflineBackendTests
{
    private static readonly OboeFunctions Api = OboeApi.Offline;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the manager is initialised with the
    /// offline table before each one.
    /// </summary>
    public OfflineBackendTests() => OboeManager.Initialize(Api);

    /// <summary>
    /// The builder is disposed on return while the stream lives on, so the caller owns the stream.
    /// Leaving out the data callback gives a stream for blocking Write or Read.
    /// </summary>
    private static AudioStream Open(Direction direction, AudioStreamDataCallback? data = null, AudioStreamErrorCallback? error = null, int capacity = 0)
    {
        using var builder = new AudioStreamBuilder(Api)
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = 48000,
            FramesPerCallback = 64,
            Direction = direction,
            BufferCapacityInFrames = capacity,
        };
        builder.DataCallback = data;
        builder.ErrorCallback = error;
        Assert.Equal(Result.OK, builder.OpenStream(out var stream));
        return stream!;
    }

    [Fact]
    public void Pumping_an_output_stream_runs_its_callback_into_the_block()
    {
        var callback = new SineCallback(Api, frequency: 1000, level: 0.5f);
        using var stream = Open(Direction.Output, callback);
        // Before Start a pump moves no frames, so the callback's phase is still zero when the real
        // block is asked for.
        Assert.Equal(0, OfflineAudio.Pump(stream, new float[128]));
        Assert.Equal(Result.OK, stream.Start());
        var block = OfflineAudio.Pump(stream, 100).ToArray();
        Assert.Equal(200, block.Length);
        Assert.Same(stream, callback.LastStream);
        // Samples are interleaved in pairs, so index 14 is the left sample of frame 7 and index 15
        // its right. The phase of frame 7 is seven steps of 2π·1000/48000.
        Assert.Equal(0.5f * (float)Math.Sin(2 * Math.PI * 1000 * 7 / 48000), block[14], 6);
        Assert.Equal(block[14], block[15]);
        Assert.Equal(100, stream.FramesWritten);
        Assert.Equal(Result.OK, stream.GetTimeStamp(ClockId.Monotonic).Result);

        // The answer takes effect with the next pump: the callback returns Stop, the stream ends
        // up Stopped, and further pumps give silence until Start is called again.
        callback.Answer = DataCallbackResult.Stop;
        OfflineAudio.Pump(stream, 64);
        Assert.Equal(StreamState.Stopped, stream.State);
        Assert.True(OfflineAudio.Pump(stream, 64).ToArray().All(s => s == 0));
        Assert.Equal(Result.OK, stream.Start());
        callback.Answer = DataCallbackResult.Continue;
        Assert.Equal(64, OfflineAudio.Pump(stream, new float[128]));
    }

    [Fact]
    public void Blocking_writes_come_out_of_pumps_in_order_and_gaps_count_as_underruns()
    {
        using var stream = Open(Direction.Output, capacity: 256);
        Assert.Equal(256, stream.BufferSizeInFrames);
        var frames = Enumerable.Range(0, 600).Select(i => (float)i).ToArray();
        // The 600 floats are 300 frames, but the buffer holds 256 and nothing is pumped during the
        // call, so the write ends short with the 256 it could place.
        Assert.Equal(256, stream.Write(frames, 300, Constants.DefaultTimeoutNanos).Value);
        Assert.Equal(256, stream.GetAvailableFrames().Value);
        stream.Start();
        Assert.Equal(frames[..200], OfflineAudio.Pump(stream, 100).ToArray());
        Assert.Equal(Result.ErrorTimeout, stream.WaitForAvailableFrames(128, 0).Result);
        // Of the 256 frames written 100 are gone, so 156 frames (312 floats) are left for a pump
        // of 200. The missing 44 frames come out as zeros and count as one underrun.
        var tail = OfflineAudio.Pump(stream, 200).ToArray();
        Assert.Equal(frames[200..512], tail[..312]);
        Assert.True(tail[312..].All(s => s == 0));
        Assert.Equal(1, stream.GetXRunCount().Value);
        // 301 frames need 602 floats and the array has 600, so the call is refused.
        Assert.Equal(Result.ErrorIllegalArgument, stream.Write(frames, 301, 0).Result);
        Assert.Equal(Result.OK, stream.CalculateLatencyMillis().Result);
    }

    [Fact]
    public void Pumping_an_input_stream_feeds_its_callback_or_its_reads()
    {
        var captured = new SineCallback(Api, captureFloats: 256);
        using (var stream = Open(Direction.Input, captured))
        {
            stream.Start();
            var given = Enumerable.Range(1, 128).Select(i => i / 128f).ToArray();
            Assert.Equal(64, OfflineAudio.Pump(stream, given));
            Assert.Equal(given, captured.Captured.ToArray());
        }
        using var blocking = Open(Direction.Input);
        blocking.Start();
        OfflineAudio.Pump(blocking, new float[] { 1, 2, 3, 4 });
        var read = new float[8];
        // Four frames are wanted but two were pumped in. With a zero timeout the read returns
        // those two and leaves the rest of the array as it was.
        Assert.Equal(2, blocking.Read(read, 4, 0).Value);
        Assert.Equal(new float[] { 1, 2, 3, 4, 0, 0, 0, 0 }, read);
    }

    [Fact]
    public void An_error_handler_may_dispose_its_stream_inside_the_notice()
    {
        // With Handle set, OnError returns true and the before-close and after-close notices do
        // not follow, which is why the snapshot holds a single entry.
        var handler = new RecordingErrorCallback(Api) { Handle = true, DisposeStream = true };
        var data = new SineCallback(Api);
        // There is no using here, because the handler disposes the stream during InjectError. That
        // also disposes both callbacks, and a later injection answers ErrorNull.
        var stream = Open(Direction.Output, data, handler);
        stream.Start();
        Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
        Assert.Equal(["error ErrorDisconnected"], handler.Snapshot());
        Assert.Same(stream, handler.Stream);
        Assert.True(stream.IsDisposed);
        Assert.True(handler.IsDisposed);
        Assert.True(data.IsDisposed);
        Assert.Equal(Result.ErrorNull, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
    }

    /// <summary>
    /// Zero channels leaves the choice to the backend, which opens with 2. The refused rows must
    /// also hand back a null stream.
    /// </summary>
    [Theory]
    [InlineData(0, 48000, 0, Result.OK)]
    [InlineData(2, 1, 0, Result.ErrorInvalidRate)]
    [InlineData(2, 48000, 100000, Result.ErrorOutOfRange)]
    [InlineData(-3, 48000, 0, Result.ErrorOutOfRange)]
    public void Absurd_settings_give_a_result_code(int channels, int rate, int framesPerCallback, Result expected)
    {
        using var builder = new AudioStreamBuilder(Api) { ChannelCount = channels, SampleRate = rate, FramesPerCallback = framesPerCallback };
        Assert.Equal(expected, builder.OpenStream(out var stream));
        Assert.Equal(expected == Result.OK, stream is not null);
        if (stream is not null) Assert.Equal(2, stream.ChannelCount);
        stream?.Dispose();
    }
}
