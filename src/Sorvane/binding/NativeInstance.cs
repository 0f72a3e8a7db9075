namespace Sorvane.Binding;

/// <summary>Owner of one native plugin object, released only by an explicit <see cref="Dispose()"/>.</summary>
/// <remarks>
/// Nothing else releases the native object: an instance never disposed leaves it alive. <see cref="Dispose()"/> may
/// be called from any thread, and more than once; the native object is destroyed exactly once, and never while a
/// call made through <see cref="Enter"/> on another thread is still using it: the last such call destroys it.
/// </remarks>
public class NativeInstance : IDisposable
{
    /// <summary>Destroys the native object; may be absent.</summary>
    protected readonly Action<nint>? nativeDelete;

    /// <summary>Set once <see cref="Dispose()"/> has given up the native object (it is destroyed then or when the last call in flight ends).</summary>
    protected bool disposed;

    private int _disposeStarted;

    // The owner's reference (given up by Dispose) plus one per call in flight.
    private int _users = 1;
    private int _released;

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

    /// <summary>Whether <see cref="Dispose()"/> has run.</summary>
    public bool IsDisposed => disposed;

    /// <summary>The pointer to pass to the plugin: 0 once disposed, so that a late call reaches no freed object.</summary>
    /// <remarks>Only for objects used by one thread at a time; calls that may race a dispose on another thread use <see cref="Enter"/>.</remarks>
    protected nint LivePointer => disposed || Volatile.Read(ref _disposeStarted) != 0 ? 0 : NativePointer;

    /// <summary>
    /// Keeps the native object alive until the returned use is disposed; its pointer is 0 once disposal has begun.
    /// No lock and no allocation: any thread, the audio thread included.
    /// </summary>
    protected Use Enter()
    {
        if (Volatile.Read(ref _disposeStarted) != 0) return default;
        Interlocked.Increment(ref _users);
        // Dispose raises its flag before it gives up its reference: a use counted before the flag is seen keeps the object.
        if (Volatile.Read(ref _disposeStarted) != 0)
        {
            Leave();
            return default;
        }
        return new Use(this, NativePointer);
    }

    private void Leave()
    {
        if (Interlocked.Decrement(ref _users) == 0 && Interlocked.Exchange(ref _released, 1) == 0)
            nativeDelete?.Invoke(NativePointer);
    }

    /// <summary>Destroys the native object once; later calls do nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposeStarted, 1) != 0) return;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs once, for the one caller of <see cref="Dispose()"/> that began disposal. An override releases what it
    /// holds and then calls the base, which marks the instance disposed and gives up the owner's reference: the
    /// deleter (when there is one) runs then, or when the last call in flight ends.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
        disposed = true;
        Leave();
    }

    /// <summary>One call's hold on the native object (see <see cref="Enter"/>).</summary>
    protected ref struct Use
    {
        private NativeInstance? _owner;

        internal Use(NativeInstance owner, nint pointer)
        {
            _owner = owner;
            Pointer = pointer;
        }

        /// <summary>The native object, or 0 when it is being disposed.</summary>
        public nint Pointer { get; }

        /// <summary>Ends the hold.</summary>
        public void Dispose()
        {
            _owner?.Leave();
            _owner = null;
        }
    }
}
