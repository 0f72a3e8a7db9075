namespace Sorvane.Binding;

/// <summary>Owner of one native plugin object, released only by an explicit <see cref="Dispose"/>.</summary>
/// <remarks>
/// Nothing else releases the native object: an instance never disposed leaves it alive. <see cref="Dispose"/> may
/// be called from any thread, and more than once; the native object is destroyed exactly once.
/// </remarks>
public class NativeInstance : IDisposable
{
    /// <summary>Destroys the native object; may be absent.</summary>
    protected readonly Action<nint>? nativeDelete;

    /// <summary>Set once <see cref="Dispose"/> has released the native object.</summary>
    protected bool disposed;

    private int _disposeStarted;

    /// <summary>Takes ownership of <paramref name="nativePointer"/>.</summary>
    public NativeInstance(nint nativePointer, Action<nint>? deleter)
    {
        NativePointer = nativePointer;
        nativeDelete = deleter;
    }

    /// <summary>Creates the native object with <paramref name="creator"/>, called once, at once.</summary>
    public NativeInstance(Func<nint> creator, Action<nint>? deleter)
    {
        ArgumentNullException.ThrowIfNull(creator);
        NativePointer = creator();
        nativeDelete = deleter;
    }

    /// <summary>The native object; 0 when there is none.</summary>
    public nint NativePointer { get; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The pointer to pass to the plugin: 0 once disposed, so that a late call reaches no freed object.</summary>
    protected nint LivePointer => disposed || Volatile.Read(ref _disposeStarted) != 0 ? 0 : NativePointer;

    /// <summary>Destroys the native object once; later calls do nothing.</summary>
    public virtual void Dispose()
    {
        if (!TryBeginDispose()) return;
        ReleaseNative();
    }

    /// <summary>True for the one caller that may go on disposing; false when disposal has already begun.</summary>
    protected bool TryBeginDispose() => Interlocked.Exchange(ref _disposeStarted, 1) == 0;

    /// <summary>Calls the deleter (when there is one) and marks the instance disposed.</summary>
    protected void ReleaseNative()
    {
        nativeDelete?.Invoke(NativePointer);
        disposed = true;
        GC.SuppressFinalize(this);
    }
}
