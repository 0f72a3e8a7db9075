using System.Runtime.InteropServices;
using Tarvo.Logging;

namespace Sorvane.Binding;

/// <summary>Registers the four entry points through which the plugin reaches callback objects.</summary>
/// <remarks>
/// The entry points resolve the callback's and the stream's handles and make one virtual call: no lock, no
/// allocation, no copy. No exception ever leaves them into native code: one that escapes an application callback
/// is logged and the stream is stopped (data) or left to the plugin (errors).
/// </remarks>
public static unsafe class OboeManager
{
    /// <summary>Registers the entry points with the current backend; needed before a stream with callbacks starts. Any number of times.</summary>
    public static void Initialize() => Initialize(OboeApi.Current);

    internal static void Initialize(OboeFunctions api) =>
        api.O_AudioStreamCallbackBackend_initialize(
            (int)ScriptBackend.Managed,
            (nint)(delegate* unmanaged<nint, nint, void*, int, int>)&OnAudioDataCallback,
            (nint)(delegate* unmanaged<nint, nint, int, void>)&OnErrorBeforeCloseCallback,
            (nint)(delegate* unmanaged<nint, nint, int, void>)&OnErrorAfterCloseCallback,
            (nint)(delegate* unmanaged<nint, nint, int, int>)&OnErrorCallback);

    private static long s_callbackFailures;

    /// <summary>
    /// Exceptions that escaped an application's data or error callback into the entry points since the process
    /// started (each stream's data callback also counts its own in <see cref="AudioStreamDataCallback.FailureCount"/>).
    /// Zero while every callback behaves.
    /// </summary>
    public static long CallbackFailureCount => Interlocked.Read(ref s_callbackFailures);

    [UnmanagedCallersOnly]
    internal static int OnAudioDataCallback(nint callback, nint stream, void* data, int numFrames)
    {
        AudioStreamDataCallback? target = null;
        try
        {
            target = ObjectHandles.Resolve(callback) as AudioStreamDataCallback;
            if (target is null)
            {
                Console.Out.WriteLine("AudioStreamDataCallback is NULL.");
                return (int)DataCallbackResult.Stop;
            }
            return (int)target.OnAudioData(ObjectHandles.Resolve(stream) as AudioStream, (nint)data, numFrames);
        }
        catch (Exception ex)
        {
            target?.CountFailure();
            Guard("AudioStreamDataCallback.OnAudioData", ex);
            return (int)DataCallbackResult.Stop;
        }
    }

    [UnmanagedCallersOnly]
    internal static void OnErrorBeforeCloseCallback(nint callback, nint stream, int result)
    {
        try
        {
            if (ObjectHandles.Resolve(callback) is not AudioStreamErrorCallback target)
            {
                Log.Error(string.Format(null, "[Before Close] AudioStreamErrorCallback is NULL. Error = {0}", ResultText.Of((Result)result)));
                return;
            }
            target.OnErrorBeforeClose(ObjectHandles.Resolve(stream) as AudioStream, (Result)result);
        }
        catch (Exception ex)
        {
            Guard("AudioStreamErrorCallback.OnErrorBeforeClose", ex);
        }
    }

    [UnmanagedCallersOnly]
    internal static void OnErrorAfterCloseCallback(nint callback, nint stream, int result)
    {
        try
        {
            if (ObjectHandles.Resolve(callback) is not AudioStreamErrorCallback target)
            {
                Log.Error(string.Format(null, "[After Close] AudioStreamErrorCallback is NULL. Error = {0}", ResultText.Of((Result)result)));
                return;
            }
            target.OnErrorAfterClose(ObjectHandles.Resolve(stream) as AudioStream, (Result)result);
        }
        catch (Exception ex)
        {
            Guard("AudioStreamErrorCallback.OnErrorAfterClose", ex);
        }
    }

    [UnmanagedCallersOnly]
    internal static int OnErrorCallback(nint callback, nint stream, int result)
    {
        try
        {
            if (ObjectHandles.Resolve(callback) is not AudioStreamErrorCallback target)
            {
                Log.Error(string.Format(null, "[Error] AudioStreamErrorCallback is NULL. Error = {0}", ResultText.Of((Result)result)));
                return 0;
            }
            return target.OnError(ObjectHandles.Resolve(stream) as AudioStream, (Result)result) ? 1 : 0;
        }
        catch (Exception ex)
        {
            Guard("AudioStreamErrorCallback.OnError", ex);
            return 0;
        }
    }

    private static void Guard(string callback, Exception ex)
    {
        Interlocked.Increment(ref s_callbackFailures);
        try
        {
            Log.Error(callback + " exception detected. Check the callback code");
            Log.Exception(ex);
        }
        catch (Exception)
        {
            // Even a failing log must not reach native code.
        }
    }
}
