using Tarvo;

namespace Sorvane.Binding.Clip;

/// <summary>A native copy of an engine audio clip's samples, played by <see cref="OboeAudioClipPlayer"/>s.</summary>
/// <remarks>Main thread. Non-functional, and a no-op throughout, where the audio plugin does not load. Never throws or logs.</remarks>
public sealed unsafe class OboeAudioClip : IDisposable
{
    /// <summary>Samples per staging step: they cross into native memory 16384 bytes at a time.</summary>
    internal const int StagingFloats = 4096;

    private readonly ClipFunctions? _api;

    /// <summary>A native clip of <paramref name="audioClip"/>, loaded at once when <paramref name="load"/> is set.</summary>
    public OboeAudioClip(AudioClip audioClip, bool load)
        : this(ClipApi.Current, audioClip, load)
    {
    }

    internal OboeAudioClip(ClipFunctions? api, AudioClip audioClip, bool load)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        Frequency = 48000;
        if (api is null)
        {
            MalfunctionCode = MalfunctionCode.PlatformIsNotAndroid;
            return;
        }
        _api = api;
        Instance = api.OboeAudioClip_Ctor();
        AudioClip = audioClip;
        Functional = true;
        if (load) Load();
    }

    /// <summary>The table this clip was made with; players use the same.</summary>
    internal ClipFunctions? Api => _api;

    /// <summary>The native clip; 0 when there is none.</summary>
    public nint Instance { get; private set; }

    /// <summary>The engine clip whose samples this copies; none when the clip layer does not work here.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>48000 until loaded, then the engine clip's frequency.</summary>
    public float Frequency { get; private set; }

    /// <summary>Whether the clip works.</summary>
    public bool Functional { get; private set; }

    /// <summary>Why the clip does not work; <see cref="MalfunctionCode.Functional"/> when it does.</summary>
    public MalfunctionCode MalfunctionCode { get; private set; }

    /// <summary>Frames per channel held natively; 0 when not loaded or not functional.</summary>
    public int Samples => Functional ? _api!.OboeAudioClip_GetFrames(Instance) : 0;

    /// <summary>Channels held natively; 0 when not loaded or not functional.</summary>
    public int Channels => Functional ? _api!.OboeAudioClip_GetChannels(Instance) : 0;

    /// <summary>Seconds of sound held natively.</summary>
    public float Length => Samples / Frequency;

    /// <summary>Copies the engine clip's samples into a fresh native buffer (replacing what it held).</summary>
    public void Load()
    {
        if (!Functional) return;
        var clip = AudioClip!;
        Frequency = clip.Frequency;
        _api!.OboeAudioClip_Free(Instance);
        _api.OboeAudioClip_Alloc(Instance, clip.SampleFrames, clip.Channels);
        float* buffer = _api.OboeAudioClip_GetBuffer(Instance);
        if (buffer == null) return;
        int total = clip.SampleFrames * clip.Channels;
        var source = clip.Samples.AsSpan(0, total);
        var target = new Span<float>(buffer, total);
        int full = total / StagingFloats * StagingFloats;
        for (int at = 0; at < full; at += StagingFloats) source.Slice(at, StagingFloats).CopyTo(target[at..]);
        source[full..].CopyTo(target[full..]);
    }

    /// <summary>Frees the native samples; the clip stays and may be loaded again.</summary>
    public void Unload()
    {
        if (Functional) _api!.OboeAudioClip_Free(Instance);
    }

    /// <summary>Releases the native clip; players made on it go silent. Later calls do nothing.</summary>
    public void Dispose()
    {
        if (!Functional) return;
        _api!.OboeAudioClip_Dtor(Instance);
        Instance = 0;
        MalfunctionCode = MalfunctionCode.Disposed;
        Functional = false;
    }
}
