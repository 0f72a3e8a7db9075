/*
 * Implements the stream functions: each resolves its handle, checks the stream's condition, then
 * changes or reads its state, ring and frame counters. Nothing waits, so the timeouts are not read
 * and a call does what is possible at once. FramesWritten minus FramesRead is the number of frames
 * in transit, on which latency and availability rest. Close only marks the stream; delete also
 * gives up the handle. ReportError silences the stream and leads the host's error callbacks
 * through the closing, any of which may delete the stream on the way.
 */
using System.Runtime.InteropServices;

namespace Sorvane.Binding;

internal static unsafe partial class OfflineExports
{
    private static OfflineStream? Stream(nint p) => ObjectHandles.Resolve(p) as OfflineStream;

    /// <summary>
    /// Either pointer may be null when the caller does not want that part.
    /// </summary>
    private static void Put(int* result, Result r, int* value, int v)
    {
        if (result != null) *result = (int)r;
        if (value != null) *value = v;
    }

    /// <summary>
    /// OK also proves that the stream is not null, which the s! in the callers relies on.
    /// </summary>
    private static Result Usable(OfflineStream? s) =>
        s is null ? Result.ErrorNull
        : s.Closed ? Result.ErrorClosed
        : s.State == (int)StreamState.Disconnected ? Result.ErrorDisconnected
        : Result.OK;

    [UnmanagedCallersOnly]
    public static int O_AudioStream_start(nint stream, long timeoutNanoseconds)
    {
        var s = Stream(stream);
        var r = Usable(s);
        if (r != Result.OK) return (int)r;
        // Stop does not lift SilentError, so a stream that reported an error stays refused here
        // even when OnError returned 1 and it was never closed.
        if (s!.Silenced == OfflineStream.SilentError) return (int)Result.ErrorInvalidState;
        // A stream fed by callbacks needs the registered entry point; one without a data backend
        // can start before any registration.
        if (s.DataBackend is not null && OnAudioData == null) return (int)Result.ErrorInvalidState;
        s.Silenced = OfflineStream.Loud;
        s.State = (int)StreamState.Started;
        return (int)Result.OK;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_pause(nint stream, long timeoutNanoseconds)
    {
        var s = Stream(stream);
        var r = Usable(s);
        if (r != Result.OK) return (int)r;
        // Pause and flush are for output streams; an input stream can only be stopped.
        if (!s!.IsOutput) return (int)Result.ErrorUnimplemented;
        s.State = (int)StreamState.Paused;
        return (int)Result.OK;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_flush(nint stream, long timeoutNanoseconds)
    {
        var s = Stream(stream);
        var r = Usable(s);
        if (r != Result.OK) return (int)r;
        if (!s!.IsOutput) return (int)Result.ErrorUnimplemented;
        if (s.State is not ((int)StreamState.Open or (int)StreamState.Paused or (int)StreamState.Flushed or (int)StreamState.Stopped))
            return (int)Result.ErrorInvalidState;
        // Dropped frames count as read, so that written minus read stays true: with 960 written,
        // 480 read and 480 waiting, FramesRead becomes 960. Fill has to be taken before RingRead
        // moves.
        s.FramesRead += s.Fill;
        s.RingRead = s.RingWrite;
        s.State = (int)StreamState.Flushed;
        return (int)Result.OK;
    }

    /// <summary>
    /// Shared by stop and launchStopThread, which cannot call each other as unmanaged entry points.
    /// It does not go through Usable, because stopping a disconnected stream succeeds.
    /// </summary>
    private static int Stop(OfflineStream? s)
    {
        if (s is null) return (int)Result.ErrorNull;
        if (s.Closed) return (int)Result.ErrorClosed;
        // Disconnected is kept, otherwise Usable would accept the stream again and start could run
        // it.
        if (s.State != (int)StreamState.Disconnected) s.State = (int)StreamState.Stopped;
        if (s.Silenced == OfflineStream.SilentStopped) s.Silenced = OfflineStream.Loud;
        return (int)Result.OK;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_stop(nint stream, long timeoutNanoseconds) => Stop(Stream(stream));

    /// <summary>
    /// Closing twice gives OK both times. The handle stays valid, so the state and counters can
    /// still be read until delete.
    /// </summary>
    private static int Close(OfflineStream? s)
    {
        if (s is null) return (int)Result.ErrorNull;
        s.Closed = true;
        s.State = (int)StreamState.Closed;
        return (int)Result.OK;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_close(nint stream) => Close(Stream(stream));

    [UnmanagedCallersOnly]
    public static int O_AudioStream_getState(nint stream) => Stream(stream)?.State ?? (int)StreamState.Unknown;

    [UnmanagedCallersOnly]
    public static void O_AudioStream_setBufferSizeInFrames(nint stream, int requestedFrames, int* result, int* value)
    {
        var s = Stream(stream);
        if (s is null) { Put(result, Result.ErrorNull, value, 0); return; }
        if (s.Closed) { Put(result, Result.ErrorClosed, value, 0); return; }
        // With a capacity of 1920, a request of 0 gives 1 and 5000 gives 1920; the caller gets the
        // size really set. Math.Clamp throws when the maximum is below 1, so the granted capacity
        // must be at least 1.
        s.BufferSize = Math.Clamp(requestedFrames, 1, s.Props.BufferCapacityInFrames);
        Put(result, Result.OK, value, s.BufferSize);
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStream_getXRunCount(nint stream, int* result, int* value)
    {
        var s = Stream(stream);
        Put(result, s is null ? Result.ErrorNull : Result.OK, value, s?.XRuns ?? 0);
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_isXRunCountSupported(nint stream) => Stream(stream) is null ? 0 : 1;

    [UnmanagedCallersOnly]
    public static int O_AudioStream_framesPerBurst(nint stream) => Stream(stream)?.Burst ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStream_bytesPerFrame(nint stream) => Stream(stream)?.BytesPerFrame ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStream_bytesPerSample(nint stream) => Stream(stream)?.BytesPerSample ?? 0;

    [UnmanagedCallersOnly]
    public static long O_AudioStream_framesWritten(nint stream) => Stream(stream)?.FramesWritten ?? 0;

    [UnmanagedCallersOnly]
    public static long O_AudioStream_framesRead(nint stream) => Stream(stream)?.FramesRead ?? 0;

    [UnmanagedCallersOnly]
    public static void O_AudioStream_calculateLatencyMillis(nint stream, int* result, double* value)
    {
        if (value != null) *value = 0;
        var s = Stream(stream);
        var r = Usable(s);
        if (r == Result.OK && !s!.HasTimestamp) r = Result.ErrorInvalidState;
        if (result != null) *result = (int)r;
        // 960 frames written and 480 read at 48000 Hz give 480 * 1000.0 / 48000 = 10 ms. The
        // 1000.0 makes the division a floating-point one.
        if (r == Result.OK && value != null) *value = Math.Max(0, s!.FramesWritten - s.FramesRead) * 1000.0 / s.Props.SampleRate;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStream_getTimeStamp(nint stream, int clockId, int* result, FrameTimestamp* value)
    {
        if (value != null) *value = default;
        var s = Stream(stream);
        var r = Usable(s);
        if (r == Result.OK && clockId is not ((int)ClockId.Realtime or (int)ClockId.Monotonic)) r = Result.ErrorIllegalArgument;
        if (r == Result.OK && !s!.HasTimestamp) r = Result.ErrorInvalidState;
        if (result != null) *result = (int)r;
        if (r != Result.OK || value == null) return;
        // The stream's own clock: its frame count.
        long position = s!.IsOutput ? s.FramesRead : s.FramesWritten;
        value->Position = position;
        // Multiplying first keeps the fraction of a second in integer arithmetic: 24000 frames at
        // 48000 Hz are half a second, where dividing first would give 0.
        value->Timestamp = position * Constants.NanosPerSecond / s.Props.SampleRate;
    }

    /// <summary>
    /// Checks the call before the stream's condition, so a wrong direction on a closed stream gives
    /// ErrorIllegalArgument, not ErrorClosed. A stream without a ring cannot be read or written
    /// this way. A null buffer is accepted for 0 frames.
    /// </summary>
    private static Result CheckBlocking(OfflineStream? s, bool output, void* buffer, int frames)
    {
        if (s is null) return Result.ErrorNull;
        if (s.IsOutput != output || frames < 0) return Result.ErrorIllegalArgument;
        if (s.Ring is null) return Result.ErrorInvalidState;
        if (frames > 0 && buffer == null) return Result.ErrorNull;
        return Usable(s);
    }

    /// <summary>Takes what fits now: offline there is no device that could make room while waiting.</summary>
    [UnmanagedCallersOnly]
    public static void O_AudioStream_write(nint stream, void* buffer, int numFrames, long timeoutNanoseconds, int* result, int* value)
    {
        var s = Stream(stream);
        var r = CheckBlocking(s, true, buffer, numFrames);
        if (r != Result.OK) { Put(result, r, value, 0); return; }
        // The limit is the current buffer size, not the capacity: with size 960 and 800 waiting, a
        // write of 480 takes 160 and still returns OK. The lower bound of 0 covers a buffer size
        // that was reduced below what is already waiting.
        int n = (int)Math.Clamp(s!.BufferSize - s.Fill, 0, numFrames);
        if (n > 0) s.RingWriteFrom((byte*)buffer, n);
        s.FramesWritten += n;
        Put(result, Result.OK, value, n);
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStream_read(nint stream, void* buffer, int numFrames, long timeoutNanoseconds, int* result, int* value)
    {
        var s = Stream(stream);
        var r = CheckBlocking(s, false, buffer, numFrames);
        if (r != Result.OK) { Put(result, r, value, 0); return; }
        // With 100 frames waiting and 480 asked for, the caller gets 100 and OK, not a timeout.
        int n = (int)Math.Min(s!.Fill, numFrames);
        if (n > 0) s.RingReadInto((byte*)buffer, n);
        s.FramesRead += n;
        Put(result, Result.OK, value, n);
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStream_getAudioApi(nint stream) => Stream(stream)?.Props.AudioApi ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStream_usesAAudio(nint stream) => Stream(stream)?.Props.AudioApi == (int)AudioApi.AAudio ? 1 : 0;

    /// <summary>Offline there is no stop thread: the stream stops at once.</summary>
    [UnmanagedCallersOnly]
    public static void O_AudioStream_launchStopThread(nint stream) => Stop(Stream(stream));

    private static int Available(OfflineStream s) => (int)Math.Clamp(s.FramesWritten - s.FramesRead, 0, int.MaxValue);

    [UnmanagedCallersOnly]
    public static void O_AudioStream_getAvailableFrames(nint stream, int* result, int* value)
    {
        var s = Stream(stream);
        var r = Usable(s);
        Put(result, r, value, r == Result.OK ? Available(s!) : 0);
    }

    /// <summary>Answers at once: nothing moves offline until the next pump.</summary>
    [UnmanagedCallersOnly]
    public static void O_AudioStream_waitForAvailableFrames(nint stream, int numFrames, long timeoutNanoseconds, int* result, int* value)
    {
        var s = Stream(stream);
        var r = Usable(s);
        if (r == Result.OK && numFrames < 0) r = Result.ErrorIllegalArgument;
        if (r != Result.OK) { Put(result, r, value, 0); return; }
        int available = Available(s!);
        // An output stream waits for room, which cannot exceed the buffer size, so a larger
        // request is cut to it. With size 960 and 480 in transit, 480 is ready and 600 is not.
        int want = s!.IsOutput ? Math.Min(numFrames, s.BufferSize) : numFrames;
        bool ready = s.IsOutput ? s.BufferSize - available >= want : available >= want;
        // The value is the frames in transit, not the free room, and is given on a timeout too.
        Put(result, ready ? Result.OK : Result.ErrorTimeout, value, available);
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStream_setManagedGCHandle(nint stream, nint handle)
    {
        var s = Stream(stream);
        if (s is not null) s.Handle = handle;
    }

    [UnmanagedCallersOnly]
    public static nint O_AudioStream_getManagedGCHandle(nint stream) => Stream(stream)?.Handle ?? 0;

    [UnmanagedCallersOnly]
    public static void O_AudioStream_delete(nint stream)
    {
        var s = Stream(stream);
        if (s is null) return;
        // Marks the object before its handle goes: a ReportError still running further up the
        // stack holds the object itself and learns from Deleted that it must stop.
        Close(s);
        s.Deleted = true;
        s.Handle = 0;
        ObjectHandles.Release(stream);
    }

    /// <summary>Reports the error at once, on the calling thread, with the plugin's rules.</summary>
    [UnmanagedCallersOnly]
    public static int O_AudioStream_testInjectError(nint stream, int error)
    {
        var s = Stream(stream);
        if (s is null) return (int)Result.ErrorNull;
        // OK below means that the error was reported, not that the stream survived it.
        if (s.Closed || s.Deleted) return (int)Result.ErrorClosed;
        ReportError(s, error);
        return (int)Result.OK;
    }

    /// <summary>Silences the stream, then lets the host's error callbacks decide, as the plugin's error thread does.</summary>
    internal static void ReportError(OfflineStream s, int error)
    {
        if (error == (int)Result.ErrorDisconnected) s.State = (int)StreamState.Disconnected;
        // Set before the callbacks run, so a start called from inside one of them is refused.
        s.Silenced = OfflineStream.SilentError;
        var backend = s.ErrorBackend;
        // A return of 1 means the host took care of the error, and the stream is left unclosed.
        // Handles are read anew for each call, since a callback may have cleared them.
        if (backend is not null && OnError != null && OnError(backend.Handle, s.Handle, error) == 1) return;
        if (s.Deleted) return;
        if (backend is not null && OnErrorBeforeClose != null) OnErrorBeforeClose(backend.Handle, s.Handle, error);
        if (!s.Deleted) Close(s);
        // Skipped when the host deleted the stream in the callback before closing.
        if (backend is not null && OnErrorAfterClose != null && !s.Deleted) OnErrorAfterClose(backend.Handle, s.Handle, error);
    }
}
