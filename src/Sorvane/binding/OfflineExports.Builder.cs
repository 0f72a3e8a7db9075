/*
 * Implements the builder functions and the property getters as entry points that are reached
 * through function pointers. A builder collects requested values in its Props, one setter at a
 * time, and references to the two callback backends. openStream hands the Props to Grant and, on
 * success, allocates a stream from the granted values, the burst and the same backends. An
 * exception leaving an entry point would end the process, so bad handles and null pointers are
 * answered with a result or ignored.
 */
using System.Runtime.InteropServices;

namespace Sorvane.Binding;

/// <summary>
/// The offline backend: the plugin's functions, same names and contract, implemented in process. Builders and
/// streams are objects of this side named by handles; their streams move only when the caller pumps them.
/// </summary>
/// <remarks>Nothing here throws into its caller: unknown objects give <see cref="Result.ErrorNull"/> or 0.</remarks>
internal static unsafe partial class OfflineExports
{
    /// <summary>
    /// A handle of another kind, such as a stream or a callback backend, gives null here; the
    /// setters then do nothing and getAudioApi returns 0.
    /// </summary>
    private static OfflineBuilder? Builder(nint p) => ObjectHandles.Resolve(p) as OfflineBuilder;

    /// <summary>
    /// Matches the base class, so the getters accept a builder too; a callback backend does not
    /// derive from it and reads as 0.
    /// </summary>
    private static OfflineObject? Base(nint p) => ObjectHandles.Resolve(p) as OfflineObject;

    /// <summary>
    /// Starts from OfflineProps.Defaults(), so a setter that is not called leaves its default. The
    /// caller owns the handle until it passes it to delete.
    /// </summary>
    [UnmanagedCallersOnly]
    public static nint O_AudioStreamBuilder_new() => ObjectHandles.Allocate(new OfflineBuilder());

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_delete(nint builder)
    {
        // The type check keeps this from releasing a handle of another kind. Streams opened
        // earlier were given the granted properties and the backends themselves, so they do not
        // need the builder any more.
        if (Builder(builder) is not null) ObjectHandles.Release(builder);
    }

    /// <summary>
    /// The value is kept as given, with no range check; Grant sees it when a stream is opened and
    /// can refuse it there with a result other than OK. The plain setters below follow the same
    /// rule.
    /// </summary>
    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setChannelCount(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.ChannelCount = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setDirection(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.Direction = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setSampleRate(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.SampleRate = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setFramesPerCallback(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.FramesPerCallback = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setFormat(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.Format = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setBufferCapacityInFrames(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.BufferCapacityInFrames = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setSharingMode(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.SharingMode = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setPerformanceMode(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.PerformanceMode = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setUsage(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.Usage = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setContentType(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.ContentType = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setInputPreset(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.InputPreset = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setSessionId(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.SessionId = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setDeviceId(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.DeviceId = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setSampleRateConversionQuality(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.SampleRateConversionQuality = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setAudioApi(nint builder, int value)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.AudioApi = value;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setChannelConversionAllowed(nint builder, int allowed)
    {
        var b = Builder(builder);
        // Folds a C truth value to 0 or 1: 5 is stored as 1, and reading it back gives 1.
        if (b is not null) b.Props.ChannelConversionAllowed = allowed != 0 ? 1 : 0;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setFormatConversionAllowed(nint builder, int allowed)
    {
        var b = Builder(builder);
        if (b is not null) b.Props.FormatConversionAllowed = allowed != 0 ? 1 : 0;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBuilder_getAudioApi(nint builder) => Builder(builder)?.Props.AudioApi ?? 0;

    /// <summary>
    /// Constant answer: the handle is not looked up and the requested AudioApi plays no part.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int O_AudioStreamBuilder_willUseAAudio(nint builder) => 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBuilder_isAAudioSupported() => 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBuilder_isAAudioRecommended() => 0;

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setDataCallback(nint builder, nint backend)
    {
        var b = Builder(builder);
        // Keeps the backend object, not its handle number, so the builder and streams opened from
        // it see later changes of its Handle, including the 0 written on delete. A handle that
        // does not resolve to a data backend leaves the earlier choice in place.
        if (b is not null && ObjectHandles.Resolve(backend) is OfflineCallbackBackend { IsData: true } d) b.DataBackend = d;
    }

    [UnmanagedCallersOnly]
    public static void O_AudioStreamBuilder_setErrorCallback(nint builder, nint backend)
    {
        var b = Builder(builder);
        if (b is not null && ObjectHandles.Resolve(backend) is OfflineCallbackBackend { IsData: false } e) b.ErrorBackend = e;
    }

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBuilder_openStream(nint builder, nint* stream)
    {
        // Cleared before the checks, so a failed open leaves 0 and not a stale handle in the
        // caller's variable.
        if (stream != null) *stream = 0;
        var b = Builder(builder);
        // Without a place to return the handle nothing is allocated, since the caller could not
        // release the stream afterwards.
        if (b is null || stream == null) return (int)Result.ErrorNull;
        // Grant turns the request into the properties the stream gets, plus its burst size; a
        // refusal goes to the caller unchanged and no stream is allocated.
        var result = b.Props.Grant(out var granted, out int burst);
        if (result != Result.OK) return (int)result;
        *stream = ObjectHandles.Allocate(new OfflineStream(granted, burst, b.DataBackend, b.ErrorBackend));
        return (int)Result.OK;
    }

    /// <summary>The open of a binding without its plugin: every stream fails to open.</summary>
    [UnmanagedCallersOnly]
    private static int UnavailableOpenStream(nint builder, nint* stream)
    {
        // Same signature and same clearing as the normal open. The builder is not looked up, so
        // even a bad handle gives ErrorNoService.
        if (stream != null) *stream = 0;
        return (int)Result.ErrorNoService;
    }

    /// <summary>
    /// C# code cannot call an UnmanagedCallersOnly method directly, so OboeApi takes this address
    /// and puts it in the table under the name of openStream.
    /// </summary>
    public static nint UnavailableOpenStreamAddress => (nint)(delegate* unmanaged<nint, nint*, int>)&UnavailableOpenStream;

    /// <summary>
    /// Gives 0 when no data backend was set and also after it was deleted, because delete clears
    /// the Handle of the object still referred to here.
    /// </summary>
    [UnmanagedCallersOnly]
    public static nint O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(nint p) => Base(p)?.DataBackend?.Handle ?? 0;

    [UnmanagedCallersOnly]
    public static nint O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(nint p) => Base(p)?.ErrorBackend?.Handle ?? 0;

    /// <summary>
    /// Taken from the object itself and not from Props, which holds the capacity; a stream's size
    /// can change after opening through setBufferSizeInFrames.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getBufferSizeInFrames(nint p) => Base(p)?.BufferSizeInFrames ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getChannelCount(nint p) => Base(p)?.Props.ChannelCount ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getDirection(nint p) => Base(p)?.Props.Direction ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getSampleRate(nint p) => Base(p)?.Props.SampleRate ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getFramesPerCallback(nint p) => Base(p)?.Props.FramesPerCallback ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getFormat(nint p) => Base(p)?.Props.Format ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getBufferCapacityInFrames(nint p) => Base(p)?.Props.BufferCapacityInFrames ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getSharingMode(nint p) => Base(p)?.Props.SharingMode ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getPerformanceMode(nint p) => Base(p)?.Props.PerformanceMode ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getDeviceId(nint p) => Base(p)?.Props.DeviceId ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getUsage(nint p) => Base(p)?.Props.Usage ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getContentType(nint p) => Base(p)?.Props.ContentType ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getInputPreset(nint p) => Base(p)?.Props.InputPreset ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getSessionId(nint p) => Base(p)?.Props.SessionId ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_isChannelConversionAllowed(nint p) => Base(p)?.Props.ChannelConversionAllowed ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_isFormatConversionAllowed(nint p) => Base(p)?.Props.FormatConversionAllowed ?? 0;

    [UnmanagedCallersOnly]
    public static int O_AudioStreamBase_getSampleRateConversionQuality(nint p) => Base(p)?.Props.SampleRateConversionQuality ?? 0;
}
