/*
 * Swaps entries in a copy of the offline table for static functions that return odd flags, fail to
 * open, read short, count calls or hold a call back. The wrappers around stop, close and delete
 * forward to the offline backend after counting, so the stream still goes through its real states.
 * Tests steer and observe the functions through static fields, which they must set before use,
 * since values from an earlier test remain. AudioCollection keeps the classes that belong to it
 * from running in parallel.
 */
using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>Plugin answers the real plugin never gives, from a table whose functions the test replaces.</summary>
[Collection(AudioCollection.Name)]
public unsafe class FakeTableTests
{
    /// <summary>
    /// Static because functions called through unmanaged pointers have no instance and can capture
    /// nothing. The two open fields steer FakeOpen, the others record what was called.
    /// </summary>
    private static int _stops, _closes, _deletes, _openResult, _openPointerZero;
    private static long _lastStopTimeout;

    /// <summary>
    /// True by C rules but not equal to 1, which is the difference the flag test is about.
    /// </summary>
    [UnmanagedCallersOnly] private static int Two(nint p) => 2;

    [UnmanagedCallersOnly] private static int AAudio(nint p) => (int)AudioApi.AAudio;

    /// <summary>
    /// Keeps the timeout as well, which tells a RequestStop (0) from the stop inside Dispose (the
    /// default timeout).
    /// </summary>
    [UnmanagedCallersOnly]
    private static int CountingStop(nint p, long timeout)
    {
        _stops++;
        _lastStopTimeout = timeout;
        return OboeApi.Offline.O_AudioStream_stop(p, timeout);
    }

    [UnmanagedCallersOnly]
    private static int CountingClose(nint p)
    {
        _closes++;
        return OboeApi.Offline.O_AudioStream_close(p);
    }

    [UnmanagedCallersOnly]
    private static void CountingDelete(nint p)
    {
        _deletes++;
        OboeApi.Offline.O_AudioStream_delete(p);
    }

    /// <summary>
    /// Either field suppresses the open. With _openPointerZero set and _openResult 0, the plugin
    /// reports success but hands out no stream.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int FakeOpen(nint builder, nint* stream)
    {
        if (_openResult != 0 || _openPointerZero != 0)
        {
            *stream = 0;
            return _openResult;
        }
        return OboeApi.Offline.O_AudioStreamBuilder_openStream(builder, stream);
    }

    private static readonly ManualResetEventSlim s_inState = new(), s_leaveState = new();

    /// <summary>A state query that holds on until the test lets it go, as a slow plugin call would.</summary>
    [UnmanagedCallersOnly]
    private static int SlowState(nint p)
    {
        // Signals that the call is under way, then blocks. The one-minute limit keeps a failed
        // test from hanging forever.
        s_inState.Set();
        s_leaveState.Wait(TimeSpan.FromMinutes(1));
        return OboeApi.Offline.O_AudioStream_getState(p);
    }

    /// <summary>Fills 512 floats but says it read 100 frames.</summary>
    [UnmanagedCallersOnly]
    private static void ShortRead(nint p, void* buffer, int frames, long timeout, int* result, int* value)
    {
        // The caller's buffer must hold at least 512 floats, that is 256 frames of two channels.
        // The values run from 1 to 512, so the last one shows whether the whole buffer was copied.
        var samples = new Span<float>(buffer, 512);
        for (int i = 0; i < samples.Length; i++) samples[i] = i + 1;
        *result = 0;
        *value = 100;
    }

    /// <summary>
    /// Works on a clone, so the shared offline table stays as it is and a test can replace further
    /// entries in its own copy.
    /// </summary>
    private static OboeFunctions Fake()
    {
        var t = OboeApi.Offline.Clone("fake");
        t.O_AudioStream_isXRunCountSupported = &Two;
        t.O_AudioStreamBuilder_willUseAAudio = &Two;
        t.O_AudioStreamBase_isFormatConversionAllowed = &Two;
        t.O_AudioStreamBase_isChannelConversionAllowed = &Two;
        t.O_AudioStream_getAudioApi = &AAudio;
        t.O_AudioStream_stop = &CountingStop;
        t.O_AudioStream_close = &CountingClose;
        t.O_AudioStream_delete = &CountingDelete;
        t.O_AudioStreamBuilder_openStream = &FakeOpen;
        t.O_AudioStream_read = &ShortRead;
        return t;
    }

    private static AudioStream Open(OboeFunctions api, AudioStreamDataCallback? data = null, AudioStreamErrorCallback? error = null)
    {
        // Clears a failure that an earlier test may have left set, since the open is expected to
        // succeed here.
        _openResult = _openPointerZero = 0;
        using var builder = new AudioStreamBuilder(api);
        builder.DataCallback = data;
        builder.ErrorCallback = error;
        Assert.Equal(Result.OK, builder.OpenStream(out var stream));
        return stream!;
    }

    [Fact]
    public void Flags_count_only_one_as_true()
    {
        var api = Fake();
        // The property is set to true, yet reads back false, because the getter asks the plugin
        // and gets 2.
        using var builder = new AudioStreamBuilder(api) { IsFormatConversionAllowed = true };
        Assert.False(builder.WillUseAAudio);
        Assert.False(builder.IsFormatConversionAllowed);
        Assert.False(builder.IsChannelConversionAllowed);
        using var stream = Open(api);
        Assert.False(stream.IsXRunCountSupported);
        Assert.True(stream.UsesAAudio);
    }

    [Theory]
    [InlineData((int)Result.ErrorInternal, 0)]
    [InlineData((int)Result.OK, 1)]
    public void A_failed_or_empty_open_yields_no_stream_and_the_code(int code, int zeroPointer)
    {
        using var builder = new AudioStreamBuilder(Fake());
        // Set directly, not through Open, which would reset both fields and insist on success.
        _openResult = code;
        _openPointerZero = zeroPointer;
        Assert.Equal((Result)code, builder.OpenStream(out var stream));
        Assert.Null(stream);
    }

    [Fact]
    public void Dispose_stops_closes_and_deletes_once_and_frees_only_the_callbacks_it_has()
    {
        var api = Fake();
        var data = new SineCallback(api);
        var stream = Open(api, data);
        Assert.Same(data, stream.DataCallback);
        Assert.Null(stream.ErrorCallback);
        Assert.Equal(Result.OK, stream.RequestStop());
        Assert.Equal(0, _lastStopTimeout);
        // Forgets the stop made by RequestStop, so the counts below belong to Dispose alone.
        _stops = _closes = _deletes = 0;
        stream.Dispose();
        stream.Dispose();
        Assert.Equal((1, 1, 1), (_stops, _closes, _deletes));
        Assert.Equal(Constants.DefaultTimeoutNanos, _lastStopTimeout);
        Assert.True(data.IsDisposed);
        // Nothing reaches the plugin after Dispose.
        Assert.Equal(Result.ErrorNull, stream.Start());
        Assert.Equal(0, stream.ChannelCount);
    }

    [Fact]
    public void Read_hands_back_everything_the_plugin_put_in_the_buffer()
    {
        var api = Fake();
        // Opened by hand because the Open helper sets neither direction nor channels.
        using var builder = new AudioStreamBuilder(api) { Direction = Direction.Input, ChannelCount = 2 };
        _openResult = _openPointerZero = 0;
        Assert.Equal(Result.OK, builder.OpenStream(out var stream));
        using (stream)
        {
            var data = new float[512];
            var read = stream!.Read(data, 256, 0);
            // The reported 100 frames are passed on unchanged, while all 512 floats arrive in the
            // array.
            Assert.Equal((100, Result.OK), (read.Value, read.Result));
            Assert.Equal(512f, data[511]);
            // 256 frames of 2 channels need 512 floats, so an array of 511 is refused.
            Assert.Equal(Result.ErrorIllegalArgument, stream.Read(new float[511], 256, 0).Result);
        }
    }

    [Fact]
    public void A_dispose_on_another_thread_waits_for_the_call_in_flight_before_deleting_the_stream()
    {
        var api = Fake();
        api.O_AudioStream_getState = &SlowState;
        var stream = Open(api);
        // The events are static, so both are reset before the query starts.
        s_inState.Reset();
        s_leaveState.Reset();
        _deletes = 0;
        var state = StreamState.Uninitialized;
        var query = new Thread(() => state = stream.State);
        query.Start();
        // Dispose must not begin until the query is inside the native call, or the race would not
        // be tested.
        Assert.True(s_inState.Wait(TimeSpan.FromMinutes(1)));
        // Returns while the query is still blocked: the stream is stopped and closed, but the
        // delete is left for the end of the last call in flight.
        stream.Dispose();
        // The query still uses the native stream: deleting it now would pull it from under the call.
        Assert.Equal((0, true), (_deletes, stream.IsDisposed));
        s_leaveState.Set();
        Assert.True(query.Join(TimeSpan.FromMinutes(1)));
        // The query went on reading the native stream after the close, so it sees Closed.
        Assert.Equal(StreamState.Closed, state);
        Assert.Equal(1, _deletes);
        // From here on the state is answered without the plugin, and the delete count stays at 1.
        Assert.Equal(StreamState.Unknown, stream.State);
        Assert.Equal(1, _deletes);
    }
}
