/*
 * Opens streams on the real plugin and checks what comes out of the device, what goes in, and how
 * errors travel back. SDL takes its driver and file names from the process environment, so a test
 * has to set them before it opens a stream. Data and error callbacks arrive on other threads,
 * which is why results are awaited with NativeAudio.WaitFor instead of being checked at once. Each
 * test has its own temporary directory.
 */
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>The real plugin on SDL's disk driver (output into a file, capture from a file) and dummy driver.</summary>
[Collection(AudioCollection.Name)]
public sealed class NativePluginTests : IDisposable
{
    /// <summary>
    /// Loads the plugin on first use and throws if that fails, so these tests fail instead of being
    /// skipped.
    /// </summary>
    private readonly OboeFunctions _api = NativeAudio.Api;
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-audio-").FullName;

    public NativePluginTests()
    {
        OboeManager.Initialize(_api);
        // The environment outlives a test, so each one starts again from the dummy driver.
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "dummy");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A null data callback opens a stream for blocking Write and Read. The builder is disposed on
    /// return, while the stream lives on and belongs to the caller.
    /// </summary>
    private AudioStream Open(Direction direction, AudioStreamDataCallback? data, AudioStreamErrorCallback? error = null, int framesPerCallback = 256)
    {
        using var builder = new AudioStreamBuilder(_api)
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = 48000,
            FramesPerCallback = framesPerCallback,
            PerformanceMode = PerformanceMode.LowLatency,
            SharingMode = SharingMode.Exclusive,
            Direction = direction,
        };
        builder.DataCallback = data;
        builder.ErrorCallback = error;
        Assert.Equal(Result.OK, builder.OpenStream(out var stream));
        return stream!;
    }

    [Fact]
    public void A_stream_plays_its_callback_into_the_disk_drivers_file()
    {
        string file = Path.Combine(_dir, "out.raw");
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "disk");
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILE", file);
        var callback = new SineCallback(_api, frequency: 440, level: 0.5f);
        var stream = Open(Direction.Output, callback);
        Assert.Equal(StreamState.Open, stream.State);
        Assert.Equal(Result.OK, stream.Start());
        // 40 blocks of 256 frames are 10240 frames, about 0.2 s at 48000 Hz.
        Assert.True(NativeAudio.WaitFor(() => callback.Blocks >= 40));
        Assert.Same(stream, callback.LastStream);
        Assert.Equal(256, callback.LastFrames);
        Assert.Equal(Result.OK, stream.CalculateLatencyMillis().Result);
        Assert.InRange(stream.GetTimeStamp(ClockId.Monotonic).Value.Position, 1, long.MaxValue);
        // Disposed before the file is read, so that the device has finished with it.
        stream.Dispose();
        Assert.True(callback.IsDisposed);

        float[] samples = ReadFloats(file);
        // Asks for 30 blocks, not the 40 awaited, since the file may lag behind the callback.
        Assert.True(samples.Length >= 2 * 256 * 30, "frames in the file: " + samples.Length / 2);
        // Samples are interleaved, so the even indexes are the left channel.
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i]).ToArray();
        // At 440 Hz a period has about 109 samples, so one falls within half a step of the peak:
        // 0.5 * cos(1.65°) is about 0.4998.
        Assert.InRange(left.Max(), 0.49f, 0.5f);
        Assert.InRange(ZeroCrossingFrequency(left, 48000), 435, 445);
    }

    [Fact]
    public void A_capture_stream_hands_the_disk_drivers_input_file_to_its_callback()
    {
        string file = Path.Combine(_dir, "in.raw");
        var input = new float[2 * 24000];
        for (int i = 0; i < input.Length / 2; i++)
        {
            input[2 * i] = 0.25f * (float)Math.Sin(2 * Math.PI * 1000 * i / 48000);
            // The right channel is the left one negated, so swapped or mixed channels would show.
            input[2 * i + 1] = -input[2 * i];
        }
        File.WriteAllBytes(file, System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan()).ToArray());
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "disk");
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILEIN", file);
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILE", Path.Combine(_dir, "unused.raw"));
        // 8192 floats are 4096 frames, or 16 callbacks of 256 frames.
        var callback = new SineCallback(_api, captureFloats: 8192);
        using var stream = Open(Direction.Input, callback);
        Assert.Equal(Direction.Input, stream.Direction);
        stream.Start();
        Assert.True(NativeAudio.WaitFor(() => callback.Captured.Length == 8192));
        // Compared exactly: the capture has to start at the first sample, and no conversion may
        // touch the values.
        Assert.Equal(input[..8192], callback.Captured.ToArray());
    }

    [Fact]
    public void An_injected_disconnect_reaches_the_default_handler_which_lets_the_plugin_close()
    {
        using var log = new LogCapture();
        var stream = Open(Direction.Output, new SineCallback(_api), new DefaultErrorHandler(_api));
        stream.Start();
        Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
        Assert.True(NativeAudio.WaitFor(() => stream.State == StreamState.Closed));
        // The state can read Closed before the notice after closing has been logged, so the three
        // lines are awaited separately.
        Assert.True(NativeAudio.WaitFor(() => log.WithLevels.Count(l => l.Contains("OboeTarvo", StringComparison.Ordinal)) == 3));
        Assert.Equal("Error: OboeTarvo AudioStreamErrorCallback OnErrorAfterClose ErrorDisconnected", log.WithLevels.Last(l => l.Contains("OboeTarvo", StringComparison.Ordinal)));
        // Closed but not yet disposed, so the call gets ErrorClosed, not the ErrorNull of a
        // disposed stream.
        Assert.Equal(Result.ErrorClosed, stream.Start());
        stream.Dispose();
        stream.Dispose();
    }

    [Fact]
    public void A_device_that_fails_is_reported_as_disconnected_on_the_error_thread()
    {
        // The disk driver gives up on a file it cannot write: for the plugin, the device is gone.
        NativeAudio.SetEnvironment("SDL_AUDIODRIVER", "disk");
        // Writes to this Linux device fail as if the disk were full, although it can be opened.
        NativeAudio.SetEnvironment("SDL_DISKAUDIOFILE", "/dev/full");
        var handler = new RecordingErrorCallback(_api);
        var stream = Open(Direction.Output, new SineCallback(_api), handler);
        stream.Start();
        // The message is built after the wait has ended, so it shows what the handler had received
        // by then.
        Assert.True(NativeAudio.WaitFor(() => handler.Snapshot().Length == 3), string.Join(", ", handler.Snapshot()));
        Assert.Equal(["error ErrorDisconnected", "before ErrorDisconnected", "after ErrorDisconnected"], handler.Snapshot());
        Assert.Equal(StreamState.Closed, stream.State);
        stream.Dispose();
    }

    [Fact]
    public void A_handler_may_dispose_its_stream_on_the_error_thread()
    {
        // Handle makes the callback claim the error, so the notices before and after closing do
        // not come, and just one entry is recorded below.
        var handler = new RecordingErrorCallback(_api) { Handle = true, DisposeStream = true };
        var data = new SineCallback(_api);
        var stream = Open(Direction.Output, data, handler);
        stream.Start();
        Assert.True(NativeAudio.WaitFor(() => data.Blocks > 2));
        Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
        // Disposing the stream disposes its callbacks too, including the one that is running.
        Assert.True(NativeAudio.WaitFor(() => stream.IsDisposed && handler.IsDisposed));
        Assert.Equal(["error ErrorDisconnected"], handler.Snapshot());
        Assert.True(data.IsDisposed);
        stream.Dispose();
    }

    /// <summary>
    /// The first three cases each have one setting out of bounds: a rate of 1 Hz, 100000 frames per
    /// callback, 99 channels. Zero channels is accepted and opens a stream.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, Result.ErrorInvalidRate)]
    [InlineData(2, 48000, 100000, Result.ErrorOutOfRange)]
    [InlineData(99, 48000, 0, Result.ErrorOutOfRange)]
    [InlineData(0, 48000, 0, Result.OK)]
    public void Absurd_settings_give_a_result_code(int channels, int rate, int framesPerCallback, Result expected)
    {
        using var builder = new AudioStreamBuilder(_api) { ChannelCount = channels, SampleRate = rate, FramesPerCallback = framesPerCallback };
        Assert.Equal(expected, builder.OpenStream(out var stream));
        Assert.Equal(expected == Result.OK, stream is not null);
        stream?.Dispose();
    }

    [Fact]
    public void Blocking_write_and_read_go_through_the_device()
    {
        using var output = Open(Direction.Output, null);
        output.Start();
        var block = new float[2 * 2048];
        var written = output.Write(block, 2048, Constants.DefaultTimeoutNanos);
        Assert.Equal((Result.OK, 2048), (written.Result, written.Value));
        // On an output stream FramesRead counts what the device has taken, which trails the write,
        // so half of the 2048 frames is awaited.
        Assert.True(NativeAudio.WaitFor(() => output.FramesRead >= 1024));

        using var input = Open(Direction.Input, null);
        input.Start();
        var read = input.Read(block, 512, Constants.DefaultTimeoutNanos);
        Assert.Equal((Result.OK, 512), (read.Result, read.Value));
        // On an input stream the same counter follows what the caller has read.
        Assert.Equal(512, input.FramesRead);
    }

    private static float[] ReadFloats(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // The division drops trailing bytes that do not make up a whole float.
        var floats = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }

    /// <summary>Frequency from the rising zero crossings of the sounding part.</summary>
    internal static double ZeroCrossingFrequency(float[] signal, int rate)
    {
        // The first crossing only marks the start, so count is the number of whole periods up to
        // last. Crossings at 100, 209 and 318 give 2 periods in 218 samples: 2 * 48000 / 218,
        // about 440 Hz.
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < signal.Length; i++)
        {
            // Needs a value below zero before it, so silence made of zeros adds no crossings.
            if (signal[i - 1] < 0 && signal[i] >= 0)
            {
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        // With fewer than two crossings there is no period to measure, and 0 also avoids dividing
        // by zero.
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }
}
