namespace Sorvane.Binding.Clip;

/// <summary>Plays one <see cref="OboeAudioClip"/> on a source: looping or once, with a volume and a position.</summary>
/// <remarks>
/// Main thread. The clip must be functional; it should outlive the player (if it does not, the player goes silent).
/// A player added to a source is removed from it before <see cref="Dispose"/>, except one-shot players, which the
/// plugin drops by itself once they have played through. Never throws or logs.
/// </remarks>
public sealed unsafe class OboeAudioClipPlayer : IDisposable
{
    private readonly ClipFunctions? _api;

    /// <summary>A player of <paramref name="clip"/>.</summary>
    /// <param name="clip">The clip to play.</param>
    /// <param name="playing">Whether it plays as soon as it is in a source.</param>
    /// <param name="looping">Whether it wraps at the end without a gap.</param>
    /// <param name="oneShot">Whether it plays once and ends for good.</param>
    public OboeAudioClipPlayer(OboeAudioClip clip, bool playing, bool looping, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _api = clip.Api ?? ClipApi.Current;
        if (_api is null)
        {
            MalfunctionCode = MalfunctionCode.PlatformIsNotAndroid;
            return;
        }
        OboeAudioClip = clip;
        Instance = clip.Functional ? _api.OboeAudioClipRenderer_Ctor(clip.Instance, playing ? 1 : 0, looping ? 1 : 0, oneShot ? 1 : 0) : 0;
        if (Instance != 0) Functional = true;
        else MalfunctionCode = clip.MalfunctionCode == MalfunctionCode.Functional ? MalfunctionCode.ErrorOnCreating : clip.MalfunctionCode;
    }

    /// <summary>The native renderer; 0 when there is none.</summary>
    public nint Instance { get; private set; }

    /// <summary>The clip it plays; none after <see cref="Dispose"/>.</summary>
    public OboeAudioClip? OboeAudioClip { get; private set; }

    /// <summary>Whether the player works.</summary>
    public bool Functional { get; private set; }

    /// <summary>Why the player does not work; <see cref="MalfunctionCode.Functional"/> when it does.</summary>
    public MalfunctionCode MalfunctionCode { get; private set; }

    /// <summary>Whether the player wraps at the end of its clip.</summary>
    public bool Looping
    {
        get => Functional && _api!.OboeAudioClipRenderer_GetLooping(Instance) != 0;
        set { if (Functional) _api!.OboeAudioClipRenderer_SetLooping(Instance, value ? 1 : 0); }
    }

    /// <summary>Whether the player renders (plays) in its source.</summary>
    public bool Playing
    {
        get => Functional && _api!.OboeAudioClipRenderer_GetRendering(Instance) != 0;
        set { if (Functional) _api!.OboeAudioClipRenderer_SetRendering(Instance, value ? 1 : 0); }
    }

    /// <summary>The next frame to play.</summary>
    public int CurrentSample
    {
        get => Functional ? _api!.OboeAudioClipRenderer_GetCurrentFrame(Instance) : 0;
        set { if (Functional) _api!.OboeAudioClipRenderer_SetCurrentFrame(Instance, value); }
    }

    /// <summary>The gain applied to the clip (1 at first).</summary>
    public float Volume
    {
        get => Functional ? _api!.OboeAudioClipRenderer_GetVolume(Instance) : 0f;
        set { if (Functional) _api!.OboeAudioClipRenderer_SetVolume(Instance, value); }
    }

    /// <summary>The clip's frequency; 0 when the player has no clip.</summary>
    public float Frequency => OboeAudioClip?.Frequency ?? 0f;

    /// <summary>The position in seconds.</summary>
    public float Time
    {
        get => Frequency > 0 ? CurrentSample / Frequency : 0f;
        set => CurrentSample = (int)(Frequency * value);
    }

    /// <summary>Plays from the current position.</summary>
    public void Play() => Playing = true;

    /// <summary>Stops rendering and keeps the position.</summary>
    public void Pause() => Playing = false;

    /// <summary>Stops rendering and returns to the first frame.</summary>
    public void Stop()
    {
        Playing = false;
        CurrentSample = 0;
    }

    /// <summary>Releases the renderer (which also leaves any source it is in). Later calls do nothing.</summary>
    public void Dispose()
    {
        if (!Functional) return;
        _api!.OboeAudioClipRenderer_Dtor(Instance);
        Instance = 0;
        OboeAudioClip = null;
        MalfunctionCode = MalfunctionCode.Disposed;
        Functional = false;
    }
}
