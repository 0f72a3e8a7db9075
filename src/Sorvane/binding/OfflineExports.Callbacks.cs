/*
 * Keeps the host's four registered entry points and manages the callback backends, small objects
 * that hold the host's handle of its callback. Data and error backends share one class and one set
 * of helpers, told apart by IsData. The entry points must be registered before a stream with a
 * data backend can start.
 */
using System.Runtime.InteropServices;

namespace Sorvane.Binding;

internal static unsafe partial class OfflineExports
{
    /// <summary>The registered entry points (null until registered).</summary>
    internal static delegate* unmanaged<nint, nint, void*, int, int> OnAudioData;
    internal static delegate* unmanaged<nint, nint, int, void> OnErrorBeforeClose;
    internal static delegate* unmanaged<nint, nint, int, void> OnErrorAfterClose;
    internal static delegate* unmanaged<nint, nint, int, int> OnError;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamCallbackBackend_initialize(int backendKind, nint onAudioData, nint onErrorBeforeClose, nint onErrorAfterClose, nint onError)
    {
        // All four or none: a single 0 is refused before anything is stored, so an earlier
        // registration stays whole. Registering again replaces the pointers for all offline
        // streams, as they are static.
        if (onAudioData == 0 || onErrorBeforeClose == 0 || onErrorAfterClose == 0 || onError == 0) return (int)Result.ErrorNull;
        OnAudioData = (delegate* unmanaged<nint, nint, void*, int, int>)onAudioData;
        OnErrorBeforeClose = (delegate* unmanaged<nint, nint, int, void>)onErrorBeforeClose;
        OnErrorAfterClose = (delegate* unmanaged<nint, nint, int, void>)onErrorAfterClose;
        OnError = (delegate* unmanaged<nint, nint, int, int>)onError;
        return (int)Result.OK;
    }

    private static nint NewBackend(bool isData) => ObjectHandles.Allocate(new OfflineCallbackBackend(isData));

    private static void DeleteBackend(nint backend, bool isData)
    {
        // A backend of the other kind is left alone, so the data delete cannot remove an error
        // backend.
        if (ObjectHandles.Resolve(backend) is OfflineCallbackBackend b && b.IsData == isData)
        {
            // A stream that still refers to it passes 0 from now on.
            b.Handle = 0;
            // Releases only the handle; builders and streams keep the object by reference, which
            // is why Handle has to be zeroed as well.
            ObjectHandles.Release(backend);
        }
    }

    private static void SetBackendHandle(nint backend, bool isData, nint handle)
    {
        // The change reaches streams already opened, since they share this object.
        if (ObjectHandles.Resolve(backend) is OfflineCallbackBackend b && b.IsData == isData) b.Handle = handle;
    }

    [UnmanagedCallersOnly]
    public static nint O_AudioStreamDataCallbackBackend_new() => NewBackend(true);

    [UnmanagedCallersOnly]
    public static void O_AudioStreamDataCallbackBackend_delete(nint backend) => DeleteBackend(backend, true);

    [UnmanagedCallersOnly]
    public static void O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(nint backend, nint handle) => SetBackendHandle(backend, true, handle);

    [UnmanagedCallersOnly]
    public static nint O_AudioStreamErrorCallbackBackend_new() => NewBackend(false);

    [UnmanagedCallersOnly]
    public static void O_AudioStreamErrorCallbackBackend_delete(nint backend) => DeleteBackend(backend, false);

    [UnmanagedCallersOnly]
    public static void O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle(nint backend, nint handle) => SetBackendHandle(backend, false, handle);
}
