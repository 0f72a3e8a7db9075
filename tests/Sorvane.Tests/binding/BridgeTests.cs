/*
 * Calls the entry points of OboeManager directly, and also lets streams on the offline table
 * trigger them, then checks the answer and the logged text. A callback travels as a token that
 * ObjectHandles turns back into an object; a token of 0, of a freed object or of the wrong type
 * counts as no callback. The constructor registers the entry points before each test. Log lines
 * are gathered by LogCapture and filtered, since other code may log at the same time.
 */
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>The four entry points, reached as the plugin reaches them: through unmanaged function pointers.</summary>
[Collection(AudioCollection.Name)]
public unsafe class BridgeTests
{
    private static readonly OboeFunctions Api = OboeApi.Offline;

    public BridgeTests() => OboeManager.Initialize(Api);

    /// <summary>
    /// C# does not allow a direct call to a method that is callable from unmanaged code only, so
    /// its address is taken and called with the unmanaged convention.
    /// </summary>
    private static int CallData(nint callback, nint stream, float* data, int frames) =>
        ((delegate* unmanaged<nint, nint, void*, int, int>)&OboeManager.OnAudioDataCallback)(callback, stream, data, frames);

    [Fact]
    public void A_freed_data_callback_writes_its_line_to_stdout_and_stops()
    {
        var callback = new SineCallback(Api);
        nint token;
        using (var builder = new AudioStreamBuilder(Api))
        {
            builder.DataCallback = callback;
            // The token has to be read while the builder is alive, because the query needs its
            // native pointer. Disposing the callback afterwards leaves a token that resolves to
            // nothing.
            token = Api.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(builder.NativePointer);
        }
        callback.Dispose();
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int answer;
        // Console.Out belongs to the whole process, so the finally block puts it back even if the
        // call throws.
        try { answer = CallData(token, 0, null, 0); }
        finally { Console.SetOut(saved); }
        Assert.Equal((int)DataCallbackResult.Stop, answer);
        // Other tests may log to the console meanwhile: look for the line among whatever else came.
        Assert.Contains("AudioStreamDataCallback is NULL.", output.ToString().Split(Environment.NewLine));
    }

    [Fact]
    public void A_stream_token_that_resolves_to_nothing_still_reaches_the_callback()
    {
        using var callback = new SineCallback(Api);
        nint token = ObjectHandles.Allocate(callback);
        // Eight floats are 4 frames of two channels.
        float* block = stackalloc float[8];
        Assert.Equal(0, CallData(token, 0, block, 4));
        Assert.Equal(1, callback.Blocks);
        Assert.Null(callback.LastStream);
        Assert.Equal(4, callback.LastFrames);
        // A token of another kind of object counts as none.
        Assert.Equal((int)DataCallbackResult.Stop, CallData(ObjectHandles.Allocate(new object()), 0, block, 4));
        ObjectHandles.Release(token);
    }

    [Fact]
    public void Missing_error_handlers_log_their_lines()
    {
        using var log = new LogCapture();
        // Token 0 resolves to no object, which sends the three entry points down their
        // missing-handler path.
        nint missing = 0;
        ((delegate* unmanaged<nint, nint, int, void>)&OboeManager.OnErrorBeforeCloseCallback)(missing, 0, -899);
        ((delegate* unmanaged<nint, nint, int, void>)&OboeManager.OnErrorAfterCloseCallback)(missing, 0, -897);
        int handled = ((delegate* unmanaged<nint, nint, int, int>)&OboeManager.OnErrorCallback)(missing, 0, -899);
        // 0 tells the plugin that the error was not handled.
        Assert.Equal(0, handled);
        Assert.Equal(
            [
                "Error: [Before Close] AudioStreamErrorCallback is NULL. Error = ErrorDisconnected",
                "Error: [After Close] AudioStreamErrorCallback is NULL. Error = -897",
                "Error: [Error] AudioStreamErrorCallback is NULL. Error = ErrorDisconnected",
            ],
            log.WithLevels.Where(l => l.Contains("AudioStreamErrorCallback is NULL", StringComparison.Ordinal)));
    }

    [Fact]
    public void DefaultErrorHandler_logs_each_notice_and_lets_the_plugin_close()
    {
        // Declared before the builder and so disposed after it, which keeps the log listening
        // until the builder is gone.
        using var log = new LogCapture();
        using var builder = new AudioStreamBuilder(Api);
        builder.DataCallback = new SineCallback(Api);
        builder.ErrorCallback = new DefaultErrorHandler(Api);
        builder.OpenStream(out var stream);
        using (stream)
        {
            Assert.Equal(Result.OK, stream!.Start());
            // The offline backend runs the handlers before InjectError returns, so the state can
            // be checked at once, without waiting.
            Assert.Equal(Result.OK, OfflineAudio.InjectError(stream, Result.ErrorDisconnected));
            Assert.Equal(StreamState.Closed, stream.State);
        }
        // The order matters: OnError comes first, and because it does not claim the error, the
        // notices before and after closing follow.
        Assert.Equal(
            [
                "Error: OboeTarvo AudioStreamErrorCallback OnError ErrorDisconnected",
                "Error: OboeTarvo AudioStreamErrorCallback OnErrorBeforeClose ErrorDisconnected",
                "Error: OboeTarvo AudioStreamErrorCallback OnErrorAfterClose ErrorDisconnected",
            ],
            log.WithLevels.Where(l => l.Contains("OboeTarvo", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_stops_the_stream()
    {
        using var log = new LogCapture();
        var callback = new SineCallback(Api) { Throw = new InvalidOperationException("boom") };
        using var builder = new AudioStreamBuilder(Api) { ChannelCount = 2 };
        builder.DataCallback = callback;
        builder.OpenStream(out var stream);
        // The counter is static and may already have counted other failures, so the test looks for
        // growth, not for an exact number.
        long before = OboeManager.CallbackFailureCount;
        using (stream)
        {
            stream!.Start();
            // Pump returns interleaved floats: 128 of them over 2 channels are 64 frames, so the
            // block keeps its full length although the callback threw.
            Assert.Equal(64, OfflineAudio.Pump(stream, 64).Length / 2);
            Assert.Equal(StreamState.Stopped, stream.State);
        }
        Assert.Equal(1, callback.FailureCount);
        Assert.True(OboeManager.CallbackFailureCount > before);
        Assert.Contains("Error: AudioStreamDataCallback.OnAudioData exception detected. Check the callback code", log.WithLevels);
        // Just the start is compared, since more text may follow the message.
        Assert.Contains(log.WithLevels, l => l.StartsWith("Exception: InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_again_registers_the_same_entry_points()
    {
        // OfflineExports keeps the registered pointer. Comparing it as a number shows that
        // registering again changes nothing, and the last assertion ties it to
        // OnAudioDataCallback.
        nint before = (nint)OfflineExports.OnAudioData;
        OboeManager.Initialize(Api);
        OboeManager.Initialize(Api);
        Assert.Equal(before, (nint)OfflineExports.OnAudioData);
        Assert.Equal((nint)(delegate* unmanaged<nint, nint, void*, int, int>)&OboeManager.OnAudioDataCallback, before);
    }
}
