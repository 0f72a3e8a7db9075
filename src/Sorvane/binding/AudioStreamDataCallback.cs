namespace Sorvane.Binding;

/// <summary>Base of everything that fills (output) or reads (input) audio blocks of a stream.</summary>
/// <remarks>
/// <see cref="OnAudioData"/> runs on the plugin's audio thread, once per block, concurrently with the main thread:
/// it must not allocate, block, log, or let an exception escape. The object's handle keeps it alive until it is
/// disposed, which normally happens with the stream it serves.
/// </remarks>
public unsafe class AudioStreamDataCallback : NativeInstance
{
    /// <summary>The object's own handle, held by its native backend.</summary>
    protected readonly nint gcHandle;

    /// <summary>A data callback on the current backend.</summary>
    public AudioStreamDataCallback()
        : this(OboeApi.Current)
    {
    }

    private protected AudioStreamDataCallback(OboeFunctions api)
        : base(() => api.O_AudioStreamDataCallbackBackend_new(), p => api.O_AudioStreamDataCallbackBackend_delete(p))
    {
        gcHandle = ObjectHandles.Allocate(this);
        api.O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(NativePointer, gcHandle);
    }

    /// <summary>One block: <paramref name="data"/> points at <paramref name="numFrames"/> interleaved frames in the stream's format.</summary>
    /// <param name="stream">The stream that asks, or none when its handle no longer resolves.</param>
    /// <param name="data">The plugin's buffer: fill it for an output stream, read it for an input stream.</param>
    /// <param name="numFrames">Frames in the block.</param>
    /// <returns><see cref="DataCallbackResult.Continue"/>, or <see cref="DataCallbackResult.Stop"/> to stop the stream.</returns>
    public virtual DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames) => DataCallbackResult.Continue;

    private long _failures;

    /// <summary>
    /// Blocks whose <see cref="OnAudioData"/> let an exception escape: the entry point caught it, logged it and
    /// stopped the stream. Zero while the callback behaves.
    /// </summary>
    public long FailureCount => Interlocked.Read(ref _failures);

    internal void CountFailure() => Interlocked.Increment(ref _failures);

    /// <summary>Frees the handle, then deletes the backend; once.</summary>
    protected override void Dispose(bool disposing)
    {
        ObjectHandles.Release(gcHandle);
        base.Dispose(disposing);
    }
}
