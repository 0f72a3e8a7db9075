namespace Sorvane.Binding;

/// <summary>
/// The audio plugin's C functions, as unmanaged function pointers looked up by name. One table per backend
/// (the native library, the offline backend, or a test's fake); every binding object keeps the table it was
/// made with.
/// </summary>
/// <remarks>Immutable once loaded; any thread may call through it.</remarks>
internal sealed unsafe class OboeFunctions
{
    /// <summary>Name of the backend this table reaches ("native", "offline", ...), for log lines.</summary>
    public string Backend { get; private set; } = "";

    public delegate* unmanaged<nint> O_AudioStreamBuilder_new;
    public delegate* unmanaged<nint, void> O_AudioStreamBuilder_delete;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setChannelCount;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setDirection;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setSampleRate;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setFramesPerCallback;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setFormat;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setBufferCapacityInFrames;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setSharingMode;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setPerformanceMode;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setUsage;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setContentType;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setInputPreset;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setSessionId;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setDeviceId;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setChannelConversionAllowed;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setFormatConversionAllowed;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setSampleRateConversionQuality;
    public delegate* unmanaged<nint, int, void> O_AudioStreamBuilder_setAudioApi;
    public delegate* unmanaged<nint, int> O_AudioStreamBuilder_getAudioApi;
    public delegate* unmanaged<nint, int> O_AudioStreamBuilder_willUseAAudio;
    public delegate* unmanaged<int> O_AudioStreamBuilder_isAAudioSupported;
    public delegate* unmanaged<int> O_AudioStreamBuilder_isAAudioRecommended;
    public delegate* unmanaged<nint, nint, void> O_AudioStreamBuilder_setDataCallback;
    public delegate* unmanaged<nint, nint, void> O_AudioStreamBuilder_setErrorCallback;
    public delegate* unmanaged<nint, nint*, int> O_AudioStreamBuilder_openStream;
    public delegate* unmanaged<nint, nint> O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle;
    public delegate* unmanaged<nint, nint> O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getChannelCount;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getDirection;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getSampleRate;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getFramesPerCallback;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getFormat;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getBufferSizeInFrames;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getBufferCapacityInFrames;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getSharingMode;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getPerformanceMode;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getDeviceId;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getUsage;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getContentType;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getInputPreset;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getSessionId;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_isChannelConversionAllowed;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_isFormatConversionAllowed;
    public delegate* unmanaged<nint, int> O_AudioStreamBase_getSampleRateConversionQuality;
    public delegate* unmanaged<nint, long, int> O_AudioStream_start;
    public delegate* unmanaged<nint, long, int> O_AudioStream_pause;
    public delegate* unmanaged<nint, long, int> O_AudioStream_flush;
    public delegate* unmanaged<nint, long, int> O_AudioStream_stop;
    public delegate* unmanaged<nint, int> O_AudioStream_close;
    public delegate* unmanaged<nint, int> O_AudioStream_getState;
    public delegate* unmanaged<nint, int, int*, int*, void> O_AudioStream_setBufferSizeInFrames;
    public delegate* unmanaged<nint, int*, int*, void> O_AudioStream_getXRunCount;
    public delegate* unmanaged<nint, int> O_AudioStream_isXRunCountSupported;
    public delegate* unmanaged<nint, int> O_AudioStream_framesPerBurst;
    public delegate* unmanaged<nint, int> O_AudioStream_bytesPerFrame;
    public delegate* unmanaged<nint, int> O_AudioStream_bytesPerSample;
    public delegate* unmanaged<nint, long> O_AudioStream_framesWritten;
    public delegate* unmanaged<nint, long> O_AudioStream_framesRead;
    public delegate* unmanaged<nint, int*, double*, void> O_AudioStream_calculateLatencyMillis;
    public delegate* unmanaged<nint, int, int*, FrameTimestamp*, void> O_AudioStream_getTimeStamp;
    public delegate* unmanaged<nint, void*, int, long, int*, int*, void> O_AudioStream_write;
    public delegate* unmanaged<nint, void*, int, long, int*, int*, void> O_AudioStream_read;
    public delegate* unmanaged<nint, int> O_AudioStream_getAudioApi;
    public delegate* unmanaged<nint, int> O_AudioStream_usesAAudio;
    public delegate* unmanaged<nint, void> O_AudioStream_launchStopThread;
    public delegate* unmanaged<nint, int*, int*, void> O_AudioStream_getAvailableFrames;
    public delegate* unmanaged<nint, int, long, int*, int*, void> O_AudioStream_waitForAvailableFrames;
    public delegate* unmanaged<nint, nint, void> O_AudioStream_setManagedGCHandle;
    public delegate* unmanaged<nint, nint> O_AudioStream_getManagedGCHandle;
    public delegate* unmanaged<nint, void> O_AudioStream_delete;
    public delegate* unmanaged<nint, int, int> O_AudioStream_testInjectError;
    public delegate* unmanaged<nint> O_AudioStreamDataCallbackBackend_new;
    public delegate* unmanaged<nint, void> O_AudioStreamDataCallbackBackend_delete;
    public delegate* unmanaged<nint, nint, void> O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle;
    public delegate* unmanaged<nint> O_AudioStreamErrorCallbackBackend_new;
    public delegate* unmanaged<nint, void> O_AudioStreamErrorCallbackBackend_delete;
    public delegate* unmanaged<nint, nint, void> O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle;
    public delegate* unmanaged<int, nint, nint, nint, nint, int> O_AudioStreamCallbackBackend_initialize;

    /// <summary>Every function name the binding needs, in table order.</summary>
    public static readonly string[] Names =
    [
        "O_AudioStreamBuilder_new",
        "O_AudioStreamBuilder_delete",
        "O_AudioStreamBuilder_setChannelCount",
        "O_AudioStreamBuilder_setDirection",
        "O_AudioStreamBuilder_setSampleRate",
        "O_AudioStreamBuilder_setFramesPerCallback",
        "O_AudioStreamBuilder_setFormat",
        "O_AudioStreamBuilder_setBufferCapacityInFrames",
        "O_AudioStreamBuilder_setSharingMode",
        "O_AudioStreamBuilder_setPerformanceMode",
        "O_AudioStreamBuilder_setUsage",
        "O_AudioStreamBuilder_setContentType",
        "O_AudioStreamBuilder_setInputPreset",
        "O_AudioStreamBuilder_setSessionId",
        "O_AudioStreamBuilder_setDeviceId",
        "O_AudioStreamBuilder_setChannelConversionAllowed",
        "O_AudioStreamBuilder_setFormatConversionAllowed",
        "O_AudioStreamBuilder_setSampleRateConversionQuality",
        "O_AudioStreamBuilder_setAudioApi",
        "O_AudioStreamBuilder_getAudioApi",
        "O_AudioStreamBuilder_willUseAAudio",
        "O_AudioStreamBuilder_isAAudioSupported",
        "O_AudioStreamBuilder_isAAudioRecommended",
        "O_AudioStreamBuilder_setDataCallback",
        "O_AudioStreamBuilder_setErrorCallback",
        "O_AudioStreamBuilder_openStream",
        "O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle",
        "O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle",
        "O_AudioStreamBase_getChannelCount",
        "O_AudioStreamBase_getDirection",
        "O_AudioStreamBase_getSampleRate",
        "O_AudioStreamBase_getFramesPerCallback",
        "O_AudioStreamBase_getFormat",
        "O_AudioStreamBase_getBufferSizeInFrames",
        "O_AudioStreamBase_getBufferCapacityInFrames",
        "O_AudioStreamBase_getSharingMode",
        "O_AudioStreamBase_getPerformanceMode",
        "O_AudioStreamBase_getDeviceId",
        "O_AudioStreamBase_getUsage",
        "O_AudioStreamBase_getContentType",
        "O_AudioStreamBase_getInputPreset",
        "O_AudioStreamBase_getSessionId",
        "O_AudioStreamBase_isChannelConversionAllowed",
        "O_AudioStreamBase_isFormatConversionAllowed",
        "O_AudioStreamBase_getSampleRateConversionQuality",
        "O_AudioStream_start",
        "O_AudioStream_pause",
        "O_AudioStream_flush",
        "O_AudioStream_stop",
        "O_AudioStream_close",
        "O_AudioStream_getState",
        "O_AudioStream_setBufferSizeInFrames",
        "O_AudioStream_getXRunCount",
        "O_AudioStream_isXRunCountSupported",
        "O_AudioStream_framesPerBurst",
        "O_AudioStream_bytesPerFrame",
        "O_AudioStream_bytesPerSample",
        "O_AudioStream_framesWritten",
        "O_AudioStream_framesRead",
        "O_AudioStream_calculateLatencyMillis",
        "O_AudioStream_getTimeStamp",
        "O_AudioStream_write",
        "O_AudioStream_read",
        "O_AudioStream_getAudioApi",
        "O_AudioStream_usesAAudio",
        "O_AudioStream_launchStopThread",
        "O_AudioStream_getAvailableFrames",
        "O_AudioStream_waitForAvailableFrames",
        "O_AudioStream_setManagedGCHandle",
        "O_AudioStream_getManagedGCHandle",
        "O_AudioStream_delete",
        "O_AudioStream_testInjectError",
        "O_AudioStreamDataCallbackBackend_new",
        "O_AudioStreamDataCallbackBackend_delete",
        "O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle",
        "O_AudioStreamErrorCallbackBackend_new",
        "O_AudioStreamErrorCallbackBackend_delete",
        "O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle",
        "O_AudioStreamCallbackBackend_initialize",
    ];

    /// <summary>Fills a table through <paramref name="resolve"/> (name → function address, 0 when absent).</summary>
    /// <returns>The table, or null with the first missing name in <paramref name="missing"/>.</returns>
    public static OboeFunctions? Load(string backend, Func<string, nint> resolve, out string? missing)
    {
        var t = new OboeFunctions { Backend = backend };
        nint p;
        missing = null;
        if ((p = resolve("O_AudioStreamBuilder_new")) == 0) { missing = "O_AudioStreamBuilder_new"; return null; }
        t.O_AudioStreamBuilder_new = (delegate* unmanaged<nint>)p;
        if ((p = resolve("O_AudioStreamBuilder_delete")) == 0) { missing = "O_AudioStreamBuilder_delete"; return null; }
        t.O_AudioStreamBuilder_delete = (delegate* unmanaged<nint, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setChannelCount")) == 0) { missing = "O_AudioStreamBuilder_setChannelCount"; return null; }
        t.O_AudioStreamBuilder_setChannelCount = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setDirection")) == 0) { missing = "O_AudioStreamBuilder_setDirection"; return null; }
        t.O_AudioStreamBuilder_setDirection = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setSampleRate")) == 0) { missing = "O_AudioStreamBuilder_setSampleRate"; return null; }
        t.O_AudioStreamBuilder_setSampleRate = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setFramesPerCallback")) == 0) { missing = "O_AudioStreamBuilder_setFramesPerCallback"; return null; }
        t.O_AudioStreamBuilder_setFramesPerCallback = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setFormat")) == 0) { missing = "O_AudioStreamBuilder_setFormat"; return null; }
        t.O_AudioStreamBuilder_setFormat = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setBufferCapacityInFrames")) == 0) { missing = "O_AudioStreamBuilder_setBufferCapacityInFrames"; return null; }
        t.O_AudioStreamBuilder_setBufferCapacityInFrames = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setSharingMode")) == 0) { missing = "O_AudioStreamBuilder_setSharingMode"; return null; }
        t.O_AudioStreamBuilder_setSharingMode = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setPerformanceMode")) == 0) { missing = "O_AudioStreamBuilder_setPerformanceMode"; return null; }
        t.O_AudioStreamBuilder_setPerformanceMode = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setUsage")) == 0) { missing = "O_AudioStreamBuilder_setUsage"; return null; }
        t.O_AudioStreamBuilder_setUsage = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setContentType")) == 0) { missing = "O_AudioStreamBuilder_setContentType"; return null; }
        t.O_AudioStreamBuilder_setContentType = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setInputPreset")) == 0) { missing = "O_AudioStreamBuilder_setInputPreset"; return null; }
        t.O_AudioStreamBuilder_setInputPreset = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setSessionId")) == 0) { missing = "O_AudioStreamBuilder_setSessionId"; return null; }
        t.O_AudioStreamBuilder_setSessionId = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setDeviceId")) == 0) { missing = "O_AudioStreamBuilder_setDeviceId"; return null; }
        t.O_AudioStreamBuilder_setDeviceId = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setChannelConversionAllowed")) == 0) { missing = "O_AudioStreamBuilder_setChannelConversionAllowed"; return null; }
        t.O_AudioStreamBuilder_setChannelConversionAllowed = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setFormatConversionAllowed")) == 0) { missing = "O_AudioStreamBuilder_setFormatConversionAllowed"; return null; }
        t.O_AudioStreamBuilder_setFormatConversionAllowed = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setSampleRateConversionQuality")) == 0) { missing = "O_AudioStreamBuilder_setSampleRateConversionQuality"; return null; }
        t.O_AudioStreamBuilder_setSampleRateConversionQuality = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setAudioApi")) == 0) { missing = "O_AudioStreamBuilder_setAudioApi"; return null; }
        t.O_AudioStreamBuilder_setAudioApi = (delegate* unmanaged<nint, int, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_getAudioApi")) == 0) { missing = "O_AudioStreamBuilder_getAudioApi"; return null; }
        t.O_AudioStreamBuilder_getAudioApi = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBuilder_willUseAAudio")) == 0) { missing = "O_AudioStreamBuilder_willUseAAudio"; return null; }
        t.O_AudioStreamBuilder_willUseAAudio = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBuilder_isAAudioSupported")) == 0) { missing = "O_AudioStreamBuilder_isAAudioSupported"; return null; }
        t.O_AudioStreamBuilder_isAAudioSupported = (delegate* unmanaged<int>)p;
        if ((p = resolve("O_AudioStreamBuilder_isAAudioRecommended")) == 0) { missing = "O_AudioStreamBuilder_isAAudioRecommended"; return null; }
        t.O_AudioStreamBuilder_isAAudioRecommended = (delegate* unmanaged<int>)p;
        if ((p = resolve("O_AudioStreamBuilder_setDataCallback")) == 0) { missing = "O_AudioStreamBuilder_setDataCallback"; return null; }
        t.O_AudioStreamBuilder_setDataCallback = (delegate* unmanaged<nint, nint, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_setErrorCallback")) == 0) { missing = "O_AudioStreamBuilder_setErrorCallback"; return null; }
        t.O_AudioStreamBuilder_setErrorCallback = (delegate* unmanaged<nint, nint, void>)p;
        if ((p = resolve("O_AudioStreamBuilder_openStream")) == 0) { missing = "O_AudioStreamBuilder_openStream"; return null; }
        t.O_AudioStreamBuilder_openStream = (delegate* unmanaged<nint, nint*, int>)p;
        if ((p = resolve("O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle")) == 0) { missing = "O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle"; return null; }
        t.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle = (delegate* unmanaged<nint, nint>)p;
        if ((p = resolve("O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle")) == 0) { missing = "O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle"; return null; }
        t.O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle = (delegate* unmanaged<nint, nint>)p;
        if ((p = resolve("O_AudioStreamBase_getChannelCount")) == 0) { missing = "O_AudioStreamBase_getChannelCount"; return null; }
        t.O_AudioStreamBase_getChannelCount = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getDirection")) == 0) { missing = "O_AudioStreamBase_getDirection"; return null; }
        t.O_AudioStreamBase_getDirection = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getSampleRate")) == 0) { missing = "O_AudioStreamBase_getSampleRate"; return null; }
        t.O_AudioStreamBase_getSampleRate = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getFramesPerCallback")) == 0) { missing = "O_AudioStreamBase_getFramesPerCallback"; return null; }
        t.O_AudioStreamBase_getFramesPerCallback = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getFormat")) == 0) { missing = "O_AudioStreamBase_getFormat"; return null; }
        t.O_AudioStreamBase_getFormat = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getBufferSizeInFrames")) == 0) { missing = "O_AudioStreamBase_getBufferSizeInFrames"; return null; }
        t.O_AudioStreamBase_getBufferSizeInFrames = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getBufferCapacityInFrames")) == 0) { missing = "O_AudioStreamBase_getBufferCapacityInFrames"; return null; }
        t.O_AudioStreamBase_getBufferCapacityInFrames = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getSharingMode")) == 0) { missing = "O_AudioStreamBase_getSharingMode"; return null; }
        t.O_AudioStreamBase_getSharingMode = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getPerformanceMode")) == 0) { missing = "O_AudioStreamBase_getPerformanceMode"; return null; }
        t.O_AudioStreamBase_getPerformanceMode = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getDeviceId")) == 0) { missing = "O_AudioStreamBase_getDeviceId"; return null; }
        t.O_AudioStreamBase_getDeviceId = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getUsage")) == 0) { missing = "O_AudioStreamBase_getUsage"; return null; }
        t.O_AudioStreamBase_getUsage = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getContentType")) == 0) { missing = "O_AudioStreamBase_getContentType"; return null; }
        t.O_AudioStreamBase_getContentType = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getInputPreset")) == 0) { missing = "O_AudioStreamBase_getInputPreset"; return null; }
        t.O_AudioStreamBase_getInputPreset = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getSessionId")) == 0) { missing = "O_AudioStreamBase_getSessionId"; return null; }
        t.O_AudioStreamBase_getSessionId = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_isChannelConversionAllowed")) == 0) { missing = "O_AudioStreamBase_isChannelConversionAllowed"; return null; }
        t.O_AudioStreamBase_isChannelConversionAllowed = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_isFormatConversionAllowed")) == 0) { missing = "O_AudioStreamBase_isFormatConversionAllowed"; return null; }
        t.O_AudioStreamBase_isFormatConversionAllowed = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStreamBase_getSampleRateConversionQuality")) == 0) { missing = "O_AudioStreamBase_getSampleRateConversionQuality"; return null; }
        t.O_AudioStreamBase_getSampleRateConversionQuality = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_start")) == 0) { missing = "O_AudioStream_start"; return null; }
        t.O_AudioStream_start = (delegate* unmanaged<nint, long, int>)p;
        if ((p = resolve("O_AudioStream_pause")) == 0) { missing = "O_AudioStream_pause"; return null; }
        t.O_AudioStream_pause = (delegate* unmanaged<nint, long, int>)p;
        if ((p = resolve("O_AudioStream_flush")) == 0) { missing = "O_AudioStream_flush"; return null; }
        t.O_AudioStream_flush = (delegate* unmanaged<nint, long, int>)p;
        if ((p = resolve("O_AudioStream_stop")) == 0) { missing = "O_AudioStream_stop"; return null; }
        t.O_AudioStream_stop = (delegate* unmanaged<nint, long, int>)p;
        if ((p = resolve("O_AudioStream_close")) == 0) { missing = "O_AudioStream_close"; return null; }
        t.O_AudioStream_close = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_getState")) == 0) { missing = "O_AudioStream_getState"; return null; }
        t.O_AudioStream_getState = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_setBufferSizeInFrames")) == 0) { missing = "O_AudioStream_setBufferSizeInFrames"; return null; }
        t.O_AudioStream_setBufferSizeInFrames = (delegate* unmanaged<nint, int, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_getXRunCount")) == 0) { missing = "O_AudioStream_getXRunCount"; return null; }
        t.O_AudioStream_getXRunCount = (delegate* unmanaged<nint, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_isXRunCountSupported")) == 0) { missing = "O_AudioStream_isXRunCountSupported"; return null; }
        t.O_AudioStream_isXRunCountSupported = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_framesPerBurst")) == 0) { missing = "O_AudioStream_framesPerBurst"; return null; }
        t.O_AudioStream_framesPerBurst = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_bytesPerFrame")) == 0) { missing = "O_AudioStream_bytesPerFrame"; return null; }
        t.O_AudioStream_bytesPerFrame = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_bytesPerSample")) == 0) { missing = "O_AudioStream_bytesPerSample"; return null; }
        t.O_AudioStream_bytesPerSample = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_framesWritten")) == 0) { missing = "O_AudioStream_framesWritten"; return null; }
        t.O_AudioStream_framesWritten = (delegate* unmanaged<nint, long>)p;
        if ((p = resolve("O_AudioStream_framesRead")) == 0) { missing = "O_AudioStream_framesRead"; return null; }
        t.O_AudioStream_framesRead = (delegate* unmanaged<nint, long>)p;
        if ((p = resolve("O_AudioStream_calculateLatencyMillis")) == 0) { missing = "O_AudioStream_calculateLatencyMillis"; return null; }
        t.O_AudioStream_calculateLatencyMillis = (delegate* unmanaged<nint, int*, double*, void>)p;
        if ((p = resolve("O_AudioStream_getTimeStamp")) == 0) { missing = "O_AudioStream_getTimeStamp"; return null; }
        t.O_AudioStream_getTimeStamp = (delegate* unmanaged<nint, int, int*, FrameTimestamp*, void>)p;
        if ((p = resolve("O_AudioStream_write")) == 0) { missing = "O_AudioStream_write"; return null; }
        t.O_AudioStream_write = (delegate* unmanaged<nint, void*, int, long, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_read")) == 0) { missing = "O_AudioStream_read"; return null; }
        t.O_AudioStream_read = (delegate* unmanaged<nint, void*, int, long, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_getAudioApi")) == 0) { missing = "O_AudioStream_getAudioApi"; return null; }
        t.O_AudioStream_getAudioApi = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_usesAAudio")) == 0) { missing = "O_AudioStream_usesAAudio"; return null; }
        t.O_AudioStream_usesAAudio = (delegate* unmanaged<nint, int>)p;
        if ((p = resolve("O_AudioStream_launchStopThread")) == 0) { missing = "O_AudioStream_launchStopThread"; return null; }
        t.O_AudioStream_launchStopThread = (delegate* unmanaged<nint, void>)p;
        if ((p = resolve("O_AudioStream_getAvailableFrames")) == 0) { missing = "O_AudioStream_getAvailableFrames"; return null; }
        t.O_AudioStream_getAvailableFrames = (delegate* unmanaged<nint, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_waitForAvailableFrames")) == 0) { missing = "O_AudioStream_waitForAvailableFrames"; return null; }
        t.O_AudioStream_waitForAvailableFrames = (delegate* unmanaged<nint, int, long, int*, int*, void>)p;
        if ((p = resolve("O_AudioStream_setManagedGCHandle")) == 0) { missing = "O_AudioStream_setManagedGCHandle"; return null; }
        t.O_AudioStream_setManagedGCHandle = (delegate* unmanaged<nint, nint, void>)p;
        if ((p = resolve("O_AudioStream_getManagedGCHandle")) == 0) { missing = "O_AudioStream_getManagedGCHandle"; return null; }
        t.O_AudioStream_getManagedGCHandle = (delegate* unmanaged<nint, nint>)p;
        if ((p = resolve("O_AudioStream_delete")) == 0) { missing = "O_AudioStream_delete"; return null; }
        t.O_AudioStream_delete = (delegate* unmanaged<nint, void>)p;
        if ((p = resolve("O_AudioStream_testInjectError")) == 0) { missing = "O_AudioStream_testInjectError"; return null; }
        t.O_AudioStream_testInjectError = (delegate* unmanaged<nint, int, int>)p;
        if ((p = resolve("O_AudioStreamDataCallbackBackend_new")) == 0) { missing = "O_AudioStreamDataCallbackBackend_new"; return null; }
        t.O_AudioStreamDataCallbackBackend_new = (delegate* unmanaged<nint>)p;
        if ((p = resolve("O_AudioStreamDataCallbackBackend_delete")) == 0) { missing = "O_AudioStreamDataCallbackBackend_delete"; return null; }
        t.O_AudioStreamDataCallbackBackend_delete = (delegate* unmanaged<nint, void>)p;
        if ((p = resolve("O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle")) == 0) { missing = "O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle"; return null; }
        t.O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle = (delegate* unmanaged<nint, nint, void>)p;
        if ((p = resolve("O_AudioStreamErrorCallbackBackend_new")) == 0) { missing = "O_AudioStreamErrorCallbackBackend_new"; return null; }
        t.O_AudioStreamErrorCallbackBackend_new = (delegate* unmanaged<nint>)p;
        if ((p = resolve("O_AudioStreamErrorCallbackBackend_delete")) == 0) { missing = "O_AudioStreamErrorCallbackBackend_delete"; return null; }
        t.O_AudioStreamErrorCallbackBackend_delete = (delegate* unmanaged<nint, void>)p;
        if ((p = resolve("O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle")) == 0) { missing = "O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle"; return null; }
        t.O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle = (delegate* unmanaged<nint, nint, void>)p;
        if ((p = resolve("O_AudioStreamCallbackBackend_initialize")) == 0) { missing = "O_AudioStreamCallbackBackend_initialize"; return null; }
        t.O_AudioStreamCallbackBackend_initialize = (delegate* unmanaged<int, nint, nint, nint, nint, int>)p;
        return t;
    }

    /// <summary>A copy of this table, for tests that replace a few functions.</summary>
    public OboeFunctions Clone(string backend)
    {
        var t = (OboeFunctions)MemberwiseClone();
        t.Backend = backend;
        return t;
    }
}
