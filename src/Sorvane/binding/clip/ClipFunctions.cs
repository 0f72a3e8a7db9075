namespace Sorvane.Binding.Clip;

/// <summary>
/// The plugin's clip-layer C functions (mixing source, clip, clip renderer, recorder), as unmanaged function
/// pointers looked up by name. One table per backend: the native library or the offline backend.
/// </summary>
/// <remarks>Immutable once loaded; any thread may call through it.</remarks>
internal sealed unsafe class ClipFunctions
{
    /// <summary>Name of the backend this table reaches ("native", "offline", ...).</summary>
    public string Backend { get; private set; } = "";

    public delegate* unmanaged<nint> OboeAudioSource_Ctor;
    public delegate* unmanaged<nint, int, int, int, int, byte*, int, int, int> OboeAudioSource_Create;
    public delegate* unmanaged<nint, void> OboeAudioSource_Dtor;
    public delegate* unmanaged<nint, nint, void> OboeAudioSource_AddRenderer;
    public delegate* unmanaged<nint, nint, void> OboeAudioSource_RemoveRenderer;
    public delegate* unmanaged<nint, int> OboeAudioSource_GetRendererCount;
    public delegate* unmanaged<nint, double> OboeAudioSource_CalculateLatencyMillis;
    public delegate* unmanaged<nint, int> OboeAudioSource_EngageLatencyTuner;
    public delegate* unmanaged<nint, void> OboeAudioSource_DisengageLatencyTuner;
    public delegate* unmanaged<nint, long> OboeAudioSource_GetFramesMixed;
    public delegate* unmanaged<nint, int> OboeAudioSource_GetFramesPerBlock;
    public delegate* unmanaged<nint> OboeAudioClip_Ctor;
    public delegate* unmanaged<nint, void> OboeAudioClip_Dtor;
    public delegate* unmanaged<nint, int, int, void> OboeAudioClip_Alloc;
    public delegate* unmanaged<nint, int> OboeAudioClip_GetFrames;
    public delegate* unmanaged<nint, int> OboeAudioClip_GetChannels;
    public delegate* unmanaged<nint, float*> OboeAudioClip_GetBuffer;
    public delegate* unmanaged<nint, void> OboeAudioClip_Free;
    public delegate* unmanaged<nint, int, int, int, nint> OboeAudioClipRenderer_Ctor;
    public delegate* unmanaged<nint, void> OboeAudioClipRenderer_Dtor;
    public delegate* unmanaged<nint, int, void> OboeAudioClipRenderer_SetLooping;
    public delegate* unmanaged<nint, int> OboeAudioClipRenderer_GetLooping;
    public delegate* unmanaged<nint, int, void> OboeAudioClipRenderer_SetRendering;
    public delegate* unmanaged<nint, int> OboeAudioClipRenderer_GetRendering;
    public delegate* unmanaged<nint, int, void> OboeAudioClipRenderer_SetCurrentFrame;
    public delegate* unmanaged<nint, int> OboeAudioClipRenderer_GetCurrentFrame;
    public delegate* unmanaged<nint, float, void> OboeAudioClipRenderer_SetVolume;
    public delegate* unmanaged<nint, float> OboeAudioClipRenderer_GetVolume;
    public delegate* unmanaged<nint, nint> OboeAudioClipRenderer_GetAudioClip;
    public delegate* unmanaged<nint> OboeAudioRecorder_Ctor;
    public delegate* unmanaged<nint, int, byte*, int> OboeAudioRecorder_Create;
    public delegate* unmanaged<nint, void*, int, int, int> OboeAudioRecorder_Read;
    public delegate* unmanaged<nint, long> OboeAudioRecorder_GetDroppedFrames;
    public delegate* unmanaged<nint, void> OboeAudioRecorder_Dtor;
    public delegate* unmanaged<nint, int> OboeAudioRecorder_ChannelCount;

    /// <summary>Every function name of the table, in table order.</summary>
    public static readonly string[] Names =
    [
        "OboeAudioSource_Ctor", "OboeAudioSource_Create", "OboeAudioSource_Dtor", "OboeAudioSource_AddRenderer",
        "OboeAudioSource_RemoveRenderer", "OboeAudioSource_GetRendererCount", "OboeAudioSource_CalculateLatencyMillis",
        "OboeAudioSource_EngageLatencyTuner", "OboeAudioSource_DisengageLatencyTuner", "OboeAudioSource_GetFramesMixed",
        "OboeAudioSource_GetFramesPerBlock",
        "OboeAudioClip_Ctor", "OboeAudioClip_Dtor", "OboeAudioClip_Alloc", "OboeAudioClip_GetFrames",
        "OboeAudioClip_GetChannels", "OboeAudioClip_GetBuffer", "OboeAudioClip_Free",
        "OboeAudioClipRenderer_Ctor", "OboeAudioClipRenderer_Dtor", "OboeAudioClipRenderer_SetLooping",
        "OboeAudioClipRenderer_GetLooping", "OboeAudioClipRenderer_SetRendering", "OboeAudioClipRenderer_GetRendering",
        "OboeAudioClipRenderer_SetCurrentFrame", "OboeAudioClipRenderer_GetCurrentFrame", "OboeAudioClipRenderer_SetVolume",
        "OboeAudioClipRenderer_GetVolume", "OboeAudioClipRenderer_GetAudioClip",
        "OboeAudioRecorder_Ctor", "OboeAudioRecorder_Create", "OboeAudioRecorder_Read", "OboeAudioRecorder_GetDroppedFrames",
        "OboeAudioRecorder_Dtor", "OboeAudioRecorder_ChannelCount",
    ];

    /// <summary>Fills a table through <paramref name="resolve"/> (name → function address, 0 when absent).</summary>
    /// <returns>The table, or null with the first missing name in <paramref name="missing"/>.</returns>
    public static ClipFunctions? Load(string backend, Func<string, nint> resolve, out string? missing)
    {
        string? absent = null;
        nint Need(string name)
        {
            nint p = resolve(name);
            if (p == 0) absent ??= name;
            return p;
        }
        var t = new ClipFunctions
        {
            Backend = backend,
            OboeAudioSource_Ctor = (delegate* unmanaged<nint>)Need("OboeAudioSource_Ctor"),
            OboeAudioSource_Create = (delegate* unmanaged<nint, int, int, int, int, byte*, int, int, int>)Need("OboeAudioSource_Create"),
            OboeAudioSource_Dtor = (delegate* unmanaged<nint, void>)Need("OboeAudioSource_Dtor"),
            OboeAudioSource_AddRenderer = (delegate* unmanaged<nint, nint, void>)Need("OboeAudioSource_AddRenderer"),
            OboeAudioSource_RemoveRenderer = (delegate* unmanaged<nint, nint, void>)Need("OboeAudioSource_RemoveRenderer"),
            OboeAudioSource_GetRendererCount = (delegate* unmanaged<nint, int>)Need("OboeAudioSource_GetRendererCount"),
            OboeAudioSource_CalculateLatencyMillis = (delegate* unmanaged<nint, double>)Need("OboeAudioSource_CalculateLatencyMillis"),
            OboeAudioSource_EngageLatencyTuner = (delegate* unmanaged<nint, int>)Need("OboeAudioSource_EngageLatencyTuner"),
            OboeAudioSource_DisengageLatencyTuner = (delegate* unmanaged<nint, void>)Need("OboeAudioSource_DisengageLatencyTuner"),
            OboeAudioSource_GetFramesMixed = (delegate* unmanaged<nint, long>)Need("OboeAudioSource_GetFramesMixed"),
            OboeAudioSource_GetFramesPerBlock = (delegate* unmanaged<nint, int>)Need("OboeAudioSource_GetFramesPerBlock"),
            OboeAudioClip_Ctor = (delegate* unmanaged<nint>)Need("OboeAudioClip_Ctor"),
            OboeAudioClip_Dtor = (delegate* unmanaged<nint, void>)Need("OboeAudioClip_Dtor"),
            OboeAudioClip_Alloc = (delegate* unmanaged<nint, int, int, void>)Need("OboeAudioClip_Alloc"),
            OboeAudioClip_GetFrames = (delegate* unmanaged<nint, int>)Need("OboeAudioClip_GetFrames"),
            OboeAudioClip_GetChannels = (delegate* unmanaged<nint, int>)Need("OboeAudioClip_GetChannels"),
            OboeAudioClip_GetBuffer = (delegate* unmanaged<nint, float*>)Need("OboeAudioClip_GetBuffer"),
            OboeAudioClip_Free = (delegate* unmanaged<nint, void>)Need("OboeAudioClip_Free"),
            OboeAudioClipRenderer_Ctor = (delegate* unmanaged<nint, int, int, int, nint>)Need("OboeAudioClipRenderer_Ctor"),
            OboeAudioClipRenderer_Dtor = (delegate* unmanaged<nint, void>)Need("OboeAudioClipRenderer_Dtor"),
            OboeAudioClipRenderer_SetLooping = (delegate* unmanaged<nint, int, void>)Need("OboeAudioClipRenderer_SetLooping"),
            OboeAudioClipRenderer_GetLooping = (delegate* unmanaged<nint, int>)Need("OboeAudioClipRenderer_GetLooping"),
            OboeAudioClipRenderer_SetRendering = (delegate* unmanaged<nint, int, void>)Need("OboeAudioClipRenderer_SetRendering"),
            OboeAudioClipRenderer_GetRendering = (delegate* unmanaged<nint, int>)Need("OboeAudioClipRenderer_GetRendering"),
            OboeAudioClipRenderer_SetCurrentFrame = (delegate* unmanaged<nint, int, void>)Need("OboeAudioClipRenderer_SetCurrentFrame"),
            OboeAudioClipRenderer_GetCurrentFrame = (delegate* unmanaged<nint, int>)Need("OboeAudioClipRenderer_GetCurrentFrame"),
            OboeAudioClipRenderer_SetVolume = (delegate* unmanaged<nint, float, void>)Need("OboeAudioClipRenderer_SetVolume"),
            OboeAudioClipRenderer_GetVolume = (delegate* unmanaged<nint, float>)Need("OboeAudioClipRenderer_GetVolume"),
            OboeAudioClipRenderer_GetAudioClip = (delegate* unmanaged<nint, nint>)Need("OboeAudioClipRenderer_GetAudioClip"),
            OboeAudioRecorder_Ctor = (delegate* unmanaged<nint>)Need("OboeAudioRecorder_Ctor"),
            OboeAudioRecorder_Create = (delegate* unmanaged<nint, int, byte*, int>)Need("OboeAudioRecorder_Create"),
            OboeAudioRecorder_Read = (delegate* unmanaged<nint, void*, int, int, int>)Need("OboeAudioRecorder_Read"),
            OboeAudioRecorder_GetDroppedFrames = (delegate* unmanaged<nint, long>)Need("OboeAudioRecorder_GetDroppedFrames"),
            OboeAudioRecorder_Dtor = (delegate* unmanaged<nint, void>)Need("OboeAudioRecorder_Dtor"),
            OboeAudioRecorder_ChannelCount = (delegate* unmanaged<nint, int>)Need("OboeAudioRecorder_ChannelCount"),
        };
        missing = absent;
        return absent is null ? t : null;
    }
}
