namespace Sorvane.Binding;

/// <summary>Base of everything that handles stream errors.</summary>
/// <remarks>
/// The operations run on the plugin's error thread. <see cref="OnError"/> may dispose the stream it is given (and so
/// this object) and then return true. The object's handle keeps it alive until it is disposed.
/// </remarks>
public unsafe class AudioStreamErrorCallback : NativeInstance
{
    /// <summary>The object's own handle, held by its native backend.</summary>
    protected readonly nint gcHandle;

    /// <summary>An error callback on the current backend.</summary>
    public AudioStreamErrorCallback()
        : this(OboeApi.Current)
    {
    }

    private protected AudioStreamErrorCallback(OboeFunctions api)
        : base(() => api.O_AudioStreamErrorCallbackBackend_new(), p => api.O_AudioStreamErrorCallbackBackend_delete(p))
    {
        gcHandle = ObjectHandles.Allocate(this);
        api.O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle(NativePointer, gcHandle);
    }

    /// <summary>A stream failed. True when the handler dealt with the stream itself; false to let the plugin close it.</summary>
    public virtual bool OnError(AudioStream? stream, Result result) => false;

    /// <summary>Just before the plugin closes a failed stream.</summary>
    public virtual void OnErrorBeforeClose(AudioStream? stream, Result result)
    {
    }

    /// <summary>Just after the plugin closed a failed stream.</summary>
    public virtual void OnErrorAfterClose(AudioStream? stream, Result result)
    {
    }

    /// <summary>Frees the handle, then deletes the backend; once.</summary>
    protected override void Dispose(bool disposing)
    {
        ObjectHandles.Release(gcHandle);
        base.Dispose(disposing);
    }
}
