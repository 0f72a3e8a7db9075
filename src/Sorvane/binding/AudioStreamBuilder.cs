namespace Sorvane.Binding;

/// <summary>Describes a stream to open: every property lives in the native builder, which starts with the plugin's defaults.</summary>
/// <remarks>One thread at a time (normally the main thread). May be disposed as soon as <see cref="OpenStream"/> returns.</remarks>
public sealed unsafe class AudioStreamBuilder : AudioStreamBase
{
    /// <summary>A builder on the current backend.</summary>
    public AudioStreamBuilder()
        : this(OboeApi.Current)
    {
    }

    internal AudioStreamBuilder(OboeFunctions api)
        : base(api, () => api.O_AudioStreamBuilder_new(), p => api.O_AudioStreamBuilder_delete(p))
    {
    }

    /// <summary>Asked channel count.</summary>
    public new int ChannelCount
    {
        get => base.ChannelCount;
        set => Api.O_AudioStreamBuilder_setChannelCount(LivePointer, value);
    }

    /// <summary>Asked direction.</summary>
    public new Direction Direction
    {
        get => base.Direction;
        set => Api.O_AudioStreamBuilder_setDirection(LivePointer, (int)value);
    }

    /// <summary>Asked sample rate.</summary>
    public new int SampleRate
    {
        get => base.SampleRate;
        set => Api.O_AudioStreamBuilder_setSampleRate(LivePointer, value);
    }

    /// <summary>Asked frames per callback.</summary>
    public new int FramesPerCallback
    {
        get => base.FramesPerCallback;
        set => Api.O_AudioStreamBuilder_setFramesPerCallback(LivePointer, value);
    }

    /// <summary>Asked format.</summary>
    public new AudioFormat Format
    {
        get => base.Format;
        set => Api.O_AudioStreamBuilder_setFormat(LivePointer, (int)value);
    }

    /// <summary>Asked buffer capacity in frames.</summary>
    public new int BufferCapacityInFrames
    {
        get => base.BufferCapacityInFrames;
        set => Api.O_AudioStreamBuilder_setBufferCapacityInFrames(LivePointer, value);
    }

    /// <summary>Asked sharing mode.</summary>
    public new SharingMode SharingMode
    {
        get => base.SharingMode;
        set => Api.O_AudioStreamBuilder_setSharingMode(LivePointer, (int)value);
    }

    /// <summary>Asked performance mode.</summary>
    public new PerformanceMode PerformanceMode
    {
        get => base.PerformanceMode;
        set => Api.O_AudioStreamBuilder_setPerformanceMode(LivePointer, (int)value);
    }

    /// <summary>Asked usage.</summary>
    public new Usage Usage
    {
        get => base.Usage;
        set => Api.O_AudioStreamBuilder_setUsage(LivePointer, (int)value);
    }

    /// <summary>Asked content type.</summary>
    public new ContentType ContentType
    {
        get => base.ContentType;
        set => Api.O_AudioStreamBuilder_setContentType(LivePointer, (int)value);
    }

    /// <summary>Asked input preset.</summary>
    public new InputPreset InputPreset
    {
        get => base.InputPreset;
        set => Api.O_AudioStreamBuilder_setInputPreset(LivePointer, (int)value);
    }

    /// <summary>Asked session id.</summary>
    public new SessionId SessionId
    {
        get => base.SessionId;
        set => Api.O_AudioStreamBuilder_setSessionId(LivePointer, (int)value);
    }

    /// <summary>Asked device id.</summary>
    public new int DeviceId
    {
        get => base.DeviceId;
        set => Api.O_AudioStreamBuilder_setDeviceId(LivePointer, value);
    }

    /// <summary>Asked is channel conversion allowed.</summary>
    public new bool IsChannelConversionAllowed
    {
        get => base.IsChannelConversionAllowed;
        set => Api.O_AudioStreamBuilder_setChannelConversionAllowed(LivePointer, value ? 1 : 0);
    }

    /// <summary>Asked is format conversion allowed.</summary>
    public new bool IsFormatConversionAllowed
    {
        get => base.IsFormatConversionAllowed;
        set => Api.O_AudioStreamBuilder_setFormatConversionAllowed(LivePointer, value ? 1 : 0);
    }

    /// <summary>Asked sample rate conversion quality.</summary>
    public new SampleRateConversionQuality SampleRateConversionQuality
    {
        get => base.SampleRateConversionQuality;
        set => Api.O_AudioStreamBuilder_setSampleRateConversionQuality(LivePointer, (int)value);
    }

    /// <summary>Audio system asked for.</summary>
    public AudioApi AudioApi
    {
        get => (AudioApi)Api.O_AudioStreamBuilder_getAudioApi(LivePointer);
        set => Api.O_AudioStreamBuilder_setAudioApi(LivePointer, (int)value);
    }

    /// <summary>Whether the stream would use AAudio.</summary>
    public bool WillUseAAudio => Api.O_AudioStreamBuilder_willUseAAudio(LivePointer) == 1;

    /// <summary>The data callback of the streams this builder opens. Once set it cannot be cleared (null is ignored).</summary>
    public new AudioStreamDataCallback? DataCallback
    {
        get => base.DataCallback;
        set
        {
            if (value is not null) Api.O_AudioStreamBuilder_setDataCallback(LivePointer, value.NativePointer);
        }
    }

    /// <summary>The error callback of the streams this builder opens. Once set it cannot be cleared (null is ignored).</summary>
    public new AudioStreamErrorCallback? ErrorCallback
    {
        get => base.ErrorCallback;
        set
        {
            if (value is not null) Api.O_AudioStreamBuilder_setErrorCallback(LivePointer, value.NativePointer);
        }
    }

    /// <summary>Whether AAudio is there at all.</summary>
    public static bool IsAAudioSupported() => OboeApi.Current.O_AudioStreamBuilder_isAAudioSupported() == 1;

    /// <summary>Whether AAudio is the better choice on this device.</summary>
    public static bool IsAAudioRecommended() => OboeApi.Current.O_AudioStreamBuilder_isAAudioRecommended() == 1;

    /// <summary>Opens a stream as described.</summary>
    /// <param name="stream">The open stream, or none when the result is not <see cref="Result.OK"/>.</param>
    /// <returns>The plugin's result, unchanged.</returns>
    public Result OpenStream(out AudioStream? stream)
    {
        nint pointer = 0;
        var result = (Result)Api.O_AudioStreamBuilder_openStream(LivePointer, &pointer);
        stream = result == Result.OK && pointer != 0 ? new AudioStream(Api, pointer) : null;
        return result;
    }
}
