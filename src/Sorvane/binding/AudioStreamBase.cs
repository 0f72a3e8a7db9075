namespace Sorvane.Binding;

/// <summary>Properties shared by a stream builder (what was asked) and a stream (what was granted).</summary>
/// <remarks>Every getter asks the plugin; any thread. After <see cref="NativeInstance.Dispose"/> the getters answer 0 or none.</remarks>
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

    /// <summary>The data callback object attached, or none.</summary>
    public AudioStreamDataCallback? DataCallback =>
        ObjectHandles.Resolve(Api.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(LivePointer)) as AudioStreamDataCallback;

    /// <summary>The error callback object attached, or none.</summary>
    public AudioStreamErrorCallback? ErrorCallback =>
        ObjectHandles.Resolve(Api.O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(LivePointer)) as AudioStreamErrorCallback;

    /// <summary>Channels per frame.</summary>
    public int ChannelCount => Api.O_AudioStreamBase_getChannelCount(LivePointer);

    /// <summary>Output or input.</summary>
    public Direction Direction => (Direction)Api.O_AudioStreamBase_getDirection(LivePointer);

    /// <summary>Frames per second.</summary>
    public int SampleRate => Api.O_AudioStreamBase_getSampleRate(LivePointer);

    /// <summary>Frames per data callback; 0 when left to the plugin.</summary>
    public int FramesPerCallback => Api.O_AudioStreamBase_getFramesPerCallback(LivePointer);

    /// <summary>Sample format.</summary>
    public AudioFormat Format => (AudioFormat)Api.O_AudioStreamBase_getFormat(LivePointer);

    /// <summary>Frames the stream buffers now (0 on a builder).</summary>
    public int BufferSizeInFrames => Api.O_AudioStreamBase_getBufferSizeInFrames(LivePointer);

    /// <summary>Most frames the stream can buffer.</summary>
    public int BufferCapacityInFrames => Api.O_AudioStreamBase_getBufferCapacityInFrames(LivePointer);

    /// <summary>Sharing mode.</summary>
    public SharingMode SharingMode => (SharingMode)Api.O_AudioStreamBase_getSharingMode(LivePointer);

    /// <summary>Performance mode.</summary>
    public PerformanceMode PerformanceMode => (PerformanceMode)Api.O_AudioStreamBase_getPerformanceMode(LivePointer);

    /// <summary>Device id; 0 for the default device.</summary>
    public int DeviceId => Api.O_AudioStreamBase_getDeviceId(LivePointer);

    /// <summary>Usage of the output.</summary>
    public Usage Usage => (Usage)Api.O_AudioStreamBase_getUsage(LivePointer);

    /// <summary>Content type.</summary>
    public ContentType ContentType => (ContentType)Api.O_AudioStreamBase_getContentType(LivePointer);

    /// <summary>Input preset.</summary>
    public InputPreset InputPreset => (InputPreset)Api.O_AudioStreamBase_getInputPreset(LivePointer);

    /// <summary>Audio session.</summary>
    public SessionId SessionId => (SessionId)Api.O_AudioStreamBase_getSessionId(LivePointer);

    /// <summary>Whether the plugin may convert the channel count.</summary>
    public bool IsChannelConversionAllowed => Api.O_AudioStreamBase_isChannelConversionAllowed(LivePointer) == 1;

    /// <summary>Whether the plugin may convert the sample format.</summary>
    public bool IsFormatConversionAllowed => Api.O_AudioStreamBase_isFormatConversionAllowed(LivePointer) == 1;

    /// <summary>Quality of rate conversion.</summary>
    public SampleRateConversionQuality SampleRateConversionQuality =>
        (SampleRateConversionQuality)Api.O_AudioStreamBase_getSampleRateConversionQuality(LivePointer);
}
