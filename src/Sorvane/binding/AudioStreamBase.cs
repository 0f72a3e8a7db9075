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
    public int ChannelCount
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getChannelCount(use.Pointer);
        }
    }

    /// <summary>Output or input.</summary>
    public Direction Direction
    {
        get
        {
            using var use = Enter();
            return (Direction)Api.O_AudioStreamBase_getDirection(use.Pointer);
        }
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getSampleRate(use.Pointer);
        }
    }

    /// <summary>Frames per data callback; 0 when left to the plugin.</summary>
    public int FramesPerCallback
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getFramesPerCallback(use.Pointer);
        }
    }

    /// <summary>Sample format.</summary>
    public AudioFormat Format
    {
        get
        {
            using var use = Enter();
            return (AudioFormat)Api.O_AudioStreamBase_getFormat(use.Pointer);
        }
    }

    /// <summary>Frames the stream buffers now (0 on a builder).</summary>
    public int BufferSizeInFrames
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getBufferSizeInFrames(use.Pointer);
        }
    }

    /// <summary>Most frames the stream can buffer.</summary>
    public int BufferCapacityInFrames
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getBufferCapacityInFrames(use.Pointer);
        }
    }

    /// <summary>Sharing mode.</summary>
    public SharingMode SharingMode
    {
        get
        {
            using var use = Enter();
            return (SharingMode)Api.O_AudioStreamBase_getSharingMode(use.Pointer);
        }
    }

    /// <summary>Performance mode.</summary>
    public PerformanceMode PerformanceMode
    {
        get
        {
            using var use = Enter();
            return (PerformanceMode)Api.O_AudioStreamBase_getPerformanceMode(use.Pointer);
        }
    }

    /// <summary>Device id; 0 for the default device.</summary>
    public int DeviceId
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_getDeviceId(use.Pointer);
        }
    }

    /// <summary>Usage of the output.</summary>
    public Usage Usage
    {
        get
        {
            using var use = Enter();
            return (Usage)Api.O_AudioStreamBase_getUsage(use.Pointer);
        }
    }

    /// <summary>Content type.</summary>
    public ContentType ContentType
    {
        get
        {
            using var use = Enter();
            return (ContentType)Api.O_AudioStreamBase_getContentType(use.Pointer);
        }
    }

    /// <summary>Input preset.</summary>
    public InputPreset InputPreset
    {
        get
        {
            using var use = Enter();
            return (InputPreset)Api.O_AudioStreamBase_getInputPreset(use.Pointer);
        }
    }

    /// <summary>Audio session.</summary>
    public SessionId SessionId
    {
        get
        {
            using var use = Enter();
            return (SessionId)Api.O_AudioStreamBase_getSessionId(use.Pointer);
        }
    }

    /// <summary>Whether the plugin may convert the channel count.</summary>
    public bool IsChannelConversionAllowed
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_isChannelConversionAllowed(use.Pointer) == 1;
        }
    }

    /// <summary>Whether the plugin may convert the sample format.</summary>
    public bool IsFormatConversionAllowed
    {
        get
        {
            using var use = Enter();
            return Api.O_AudioStreamBase_isFormatConversionAllowed(use.Pointer) == 1;
        }
    }

    /// <summary>Quality of rate conversion.</summary>
    public SampleRateConversionQuality SampleRateConversionQuality
    {
        get
        {
            using var use = Enter();
            return (SampleRateConversionQuality)Api.O_AudioStreamBase_getSampleRateConversionQuality(use.Pointer);
        }
    }
}
