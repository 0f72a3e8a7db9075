namespace Sorvane.Binding;

/// <summary>Properties shared by a stream builder (what was asked) and a stream (what was granted).</summary>
/// <remarks>Every getter asks the plugin; any thread. After <see cref="NativeInstance.Dispose()"/> the getters answer 0 or none.</remarks>
public unsafe class AudioStreamBase : NativeInstance
{
    /// <summary>Takes ownership of <paramref name="nativePointer"/>, with the current backend.</summary>
    public AudioStreamBase(nint nativePointer, Action<nint>? deleter)
        : this(OboeApi.Current, nativePointer, deleter)
    {
    }

    /// <summary>Creates the native object with <paramref name="creator"/>, with the current backend.</summary>
    public AudioStreamBase(Func<nint> creator, Action<nint>? deleter)
        : this(OboeApi.Current, creator, deleter)
    {
    }

    private protected AudioStreamBase(OboeFunctions api, nint nativePointer, Action<nint>? deleter)
        : base(nativePointer, deleter)
    {
        Api = api;
    }

    private protected AudioStreamBase(OboeFunctions api, Func<nint> creator, Action<nint>? deleter)
        : base(creator, deleter)
    {
        Api = api;
    }

    /// <summary>The plugin's functions this object was made with.</summary>
    internal OboeFunctions Api { get; }

    /// <summary>One getter of the plugin on this object, kept alive for the call (0 once it is disposed).</summary>
    private protected int Get(delegate* unmanaged<nint, int> getter)
    {
        using var use = Enter();
        return getter(use.Pointer);
    }

    /// <summary>One 64-bit getter of the plugin on this object, kept alive for the call (0 once it is disposed).</summary>
    private protected long Get(delegate* unmanaged<nint, long> getter)
    {
        using var use = Enter();
        return getter(use.Pointer);
    }

    /// <summary>The data callback object attached, or none.</summary>
    public AudioStreamDataCallback? DataCallback
    {
        get
        {
            using var use = Enter();
            return ObjectHandles.Resolve(Api.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(use.Pointer)) as AudioStreamDataCallback;
        }
    }

    /// <summary>The error callback object attached, or none.</summary>
    public AudioStreamErrorCallback? ErrorCallback
    {
        get
        {
            using var use = Enter();
            return ObjectHandles.Resolve(Api.O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(use.Pointer)) as AudioStreamErrorCallback;
        }
    }

    /// <summary>Channels per frame.</summary>
    public int ChannelCount => Get(Api.O_AudioStreamBase_getChannelCount);

    /// <summary>Output or input.</summary>
    public Direction Direction => (Direction)Get(Api.O_AudioStreamBase_getDirection);

    /// <summary>Frames per second.</summary>
    public int SampleRate => Get(Api.O_AudioStreamBase_getSampleRate);

    /// <summary>Frames per data callback; 0 when left to the plugin.</summary>
    public int FramesPerCallback => Get(Api.O_AudioStreamBase_getFramesPerCallback);

    /// <summary>Sample format.</summary>
    public AudioFormat Format => (AudioFormat)Get(Api.O_AudioStreamBase_getFormat);

    /// <summary>Frames the stream buffers now (0 on a builder).</summary>
    public int BufferSizeInFrames => Get(Api.O_AudioStreamBase_getBufferSizeInFrames);

    /// <summary>Most frames the stream can buffer.</summary>
    public int BufferCapacityInFrames => Get(Api.O_AudioStreamBase_getBufferCapacityInFrames);

    /// <summary>Sharing mode.</summary>
    public SharingMode SharingMode => (SharingMode)Get(Api.O_AudioStreamBase_getSharingMode);

    /// <summary>Performance mode.</summary>
    public PerformanceMode PerformanceMode => (PerformanceMode)Get(Api.O_AudioStreamBase_getPerformanceMode);

    /// <summary>Device id; 0 for the default device.</summary>
    public int DeviceId => Get(Api.O_AudioStreamBase_getDeviceId);

    /// <summary>Usage of the output.</summary>
    public Usage Usage => (Usage)Get(Api.O_AudioStreamBase_getUsage);

    /// <summary>Content type.</summary>
    public ContentType ContentType => (ContentType)Get(Api.O_AudioStreamBase_getContentType);

    /// <summary>Input preset.</summary>
    public InputPreset InputPreset => (InputPreset)Get(Api.O_AudioStreamBase_getInputPreset);

    /// <summary>Audio session.</summary>
    public SessionId SessionId => (SessionId)Get(Api.O_AudioStreamBase_getSessionId);

    /// <summary>Whether the plugin may convert the channel count.</summary>
    public bool IsChannelConversionAllowed => Get(Api.O_AudioStreamBase_isChannelConversionAllowed) == 1;

    /// <summary>Whether the plugin may convert the sample format.</summary>
    public bool IsFormatConversionAllowed => Get(Api.O_AudioStreamBase_isFormatConversionAllowed) == 1;

    /// <summary>Quality of rate conversion.</summary>
    public SampleRateConversionQuality SampleRateConversionQuality => (SampleRateConversionQuality)Get(Api.O_AudioStreamBase_getSampleRateConversionQuality);
}
