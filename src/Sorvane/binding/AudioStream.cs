namespace Sorvane.Binding;

/// <summary>An open low-latency stream. Audio normally flows through its callback objects; blocking writes and reads serve streams without.</summary>
/// <remarks>
/// Driven from the main thread; <see cref="Dispose"/> may also come from an error callback on the plugin's thread.
/// The stream's handle keeps it alive until it is disposed, even when the application drops every reference.
/// After <see cref="Dispose"/> every operation answers <see cref="Result.ErrorNull"/> or 0 and reaches nothing; a call
/// already under way on another thread keeps the native stream until it returns, and the stream is deleted then.
/// </remarks>
public unsafe class AudioStream : AudioStreamBase
{
    /// <summary>The stream's own object handle, given to the plugin.</summary>
    protected readonly nint managedGCHandle;

    internal AudioStream(OboeFunctions api, nint nativePointer)
        : base(api, nativePointer, p => api.O_AudioStream_delete(p))
    {
        managedGCHandle = ObjectHandles.Allocate(this);
        api.O_AudioStream_setManagedGCHandle(nativePointer, managedGCHandle);
    }

    /// <summary>Starts the stream, waiting at most <paramref name="timeoutNanoseconds"/>.</summary>
    public Result Start(long timeoutNanoseconds = Constants.DefaultTimeoutNanos)
    {
        using var use = Enter();
        return (Result)Api.O_AudioStream_start(use.Pointer, timeoutNanoseconds);
    }

    /// <summary>Pauses an output stream.</summary>
    public Result Pause(long timeoutNanoseconds = Constants.DefaultTimeoutNanos)
    {
        using var use = Enter();
        return (Result)Api.O_AudioStream_pause(use.Pointer, timeoutNanoseconds);
    }

    /// <summary>Discards what an output stream has queued.</summary>
    public Result Flush(long timeoutNanoseconds = Constants.DefaultTimeoutNanos)
    {
        using var use = Enter();
        return (Result)Api.O_AudioStream_flush(use.Pointer, timeoutNanoseconds);
    }

    /// <summary>Stops the stream; on return no data callback runs.</summary>
    public Result Stop(long timeoutNanoseconds = Constants.DefaultTimeoutNanos)
    {
        using var use = Enter();
        return (Result)Api.O_AudioStream_stop(use.Pointer, timeoutNanoseconds);
    }

    /// <summary>Releases the device.</summary>
    public Result Close()
    {
        using var use = Enter();
        return (Result)Api.O_AudioStream_close(use.Pointer);
    }

    /// <summary><see cref="Start"/> without waiting.</summary>
    public Result RequestStart() => Start(0);

    /// <summary><see cref="Pause"/> without waiting.</summary>
    public Result RequestPause() => Pause(0);

    /// <summary><see cref="Flush"/> without waiting.</summary>
    public Result RequestFlush() => Flush(0);

    /// <summary><see cref="Stop"/> without waiting.</summary>
    public Result RequestStop() => Stop(0);

    /// <summary>The state as the plugin reports it.</summary>
    public StreamState State => (StreamState)Get(Api.O_AudioStream_getState);

    /// <summary>Sets how many frames the stream buffers; yields the size granted.</summary>
    public ResultWithValue<int> SetBufferSizeInFrames(int requestedFrames)
    {
        int result = 0, value = 0;
        using var use = Enter();
        Api.O_AudioStream_setBufferSizeInFrames(use.Pointer, requestedFrames, &result, &value);
        return new ResultWithValue<int>(value, (Result)result);
    }

    /// <summary>Under-runs (output) or over-runs (input) so far.</summary>
    public ResultWithValue<int> GetXRunCount()
    {
        int result = 0, value = 0;
        using var use = Enter();
        Api.O_AudioStream_getXRunCount(use.Pointer, &result, &value);
        return new ResultWithValue<int>(value, (Result)result);
    }

    /// <summary>Whether <see cref="GetXRunCount"/> counts anything.</summary>
    public bool IsXRunCountSupported => Get(Api.O_AudioStream_isXRunCountSupported) == 1;

    /// <summary>Frames the device moves at a time.</summary>
    public int FramesPerBurst => Get(Api.O_AudioStream_framesPerBurst);

    /// <summary>Bytes of one frame.</summary>
    public int BytesPerFrame => Get(Api.O_AudioStream_bytesPerFrame);

    /// <summary>Bytes of one sample.</summary>
    public int BytesPerSample => Get(Api.O_AudioStream_bytesPerSample);

    /// <summary>Frames written into the stream so far.</summary>
    public long FramesWritten => Get(Api.O_AudioStream_framesWritten);

    /// <summary>Frames read from the stream so far.</summary>
    public long FramesRead => Get(Api.O_AudioStream_framesRead);

    /// <summary>Latency in milliseconds as the plugin estimates it now.</summary>
    public ResultWithValue<double> CalculateLatencyMillis()
    {
        int result = 0;
        double value = 0;
        using var use = Enter();
        Api.O_AudioStream_calculateLatencyMillis(use.Pointer, &result, &value);
        return new ResultWithValue<double>(value, (Result)result);
    }

    /// <summary>A recent frame position and when it was presented or captured, on <paramref name="clockId"/>.</summary>
    public ResultWithValue<FrameTimestamp> GetTimeStamp(ClockId clockId)
    {
        int result = 0;
        FrameTimestamp value = default;
        using var use = Enter();
        Api.O_AudioStream_getTimeStamp(use.Pointer, (int)clockId, &result, &value);
        return new ResultWithValue<FrameTimestamp>(value, (Result)result);
    }

    /// <summary>Blocking write of <paramref name="frames"/> frames of 32-bit floats; yields the frames written.</summary>
    /// <remarks>For <see cref="AudioFormat.Float"/> streams without a data callback. <see cref="Result.ErrorIllegalArgument"/> when <paramref name="data"/> is shorter than frames × channels.</remarks>
    public ResultWithValue<int> Write(float[] data, int frames, long timeoutNanoseconds) => Write(data.AsSpan(), frames, timeoutNanoseconds);

    /// <inheritdoc cref="Write(float[], int, long)"/>
    public ResultWithValue<int> Write(ReadOnlySpan<float> data, int frames, long timeoutNanoseconds)
    {
        if (!FitsFrames(data.Length, frames)) return new ResultWithValue<int>(Result.ErrorIllegalArgument);
        int result = 0, value = 0;
        // The plugin reads straight from the caller's memory: no block to obtain, nothing copied twice.
        fixed (float* p = data)
        {
            using var use = Enter();
            Api.O_AudioStream_write(use.Pointer, p, frames, timeoutNanoseconds, &result, &value);
        }
        return new ResultWithValue<int>(value, (Result)result);
    }

    /// <summary>Blocking read of up to <paramref name="frames"/> frames of 32-bit floats; yields the frames read.</summary>
    /// <remarks>For <see cref="AudioFormat.Float"/> input streams without a data callback. Elements past the frames read keep what they held.</remarks>
    public ResultWithValue<int> Read(float[] data, int frames, long timeoutNanoseconds) => Read(data.AsSpan(), frames, timeoutNanoseconds);

    /// <inheritdoc cref="Read(float[], int, long)"/>
    public ResultWithValue<int> Read(Span<float> data, int frames, long timeoutNanoseconds)
    {
        if (!FitsFrames(data.Length, frames)) return new ResultWithValue<int>(Result.ErrorIllegalArgument);
        int result = 0, value = 0;
        fixed (float* p = data)
        {
            using var use = Enter();
            Api.O_AudioStream_read(use.Pointer, p, frames, timeoutNanoseconds, &result, &value);
        }
        return new ResultWithValue<int>(value, (Result)result);
    }

    private bool FitsFrames(int length, int frames)
    {
        if (frames < 0) return false;
        long needed = (long)frames * ChannelCount;
        return needed <= length;
    }

    /// <summary>The audio system the stream runs on.</summary>
    public AudioApi AudioApi => (AudioApi)Get(Api.O_AudioStream_getAudioApi);

    /// <summary>Whether the stream runs on AAudio.</summary>
    public bool UsesAAudio => AudioApi == AudioApi.AAudio;

    /// <summary>Stops the stream on a thread of the plugin's and returns at once.</summary>
    public void LaunchStopThread()
    {
        using var use = Enter();
        Api.O_AudioStream_launchStopThread(use.Pointer);
    }

    /// <summary>Frames that can be read (input) or that are queued (output) now.</summary>
    public ResultWithValue<int> GetAvailableFrames()
    {
        int result = 0, value = 0;
        using var use = Enter();
        Api.O_AudioStream_getAvailableFrames(use.Pointer, &result, &value);
        return new ResultWithValue<int>(value, (Result)result);
    }

    /// <summary>Waits until <paramref name="numFrames"/> frames can be read (input) or written (output).</summary>
    public ResultWithValue<int> WaitForAvailableFrames(int numFrames, long timeoutNanoseconds)
    {
        int result = 0, value = 0;
        using var use = Enter();
        Api.O_AudioStream_waitForAvailableFrames(use.Pointer, numFrames, timeoutNanoseconds, &result, &value);
        return new ResultWithValue<int>(value, (Result)result);
    }

    /// <summary>Stops (2 s at most), closes and releases the stream with its callback objects; once.</summary>
    protected override void Dispose(bool disposing)
    {
        nint p = NativePointer;
        Api.O_AudioStream_stop(p, Constants.DefaultTimeoutNanos);
        Api.O_AudioStream_close(p);
        ObjectHandles.Release(managedGCHandle);
        // Stopped and closed: no callback can reach these objects any more.
        var data = ObjectHandles.Resolve(Api.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(p)) as AudioStreamDataCallback;
        var error = ObjectHandles.Resolve(Api.O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(p)) as AudioStreamErrorCallback;
        data?.Dispose();
        error?.Dispose();
        base.Dispose(disposing);
    }
}
