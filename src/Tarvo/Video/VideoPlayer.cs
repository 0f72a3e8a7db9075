using Tarvo.Rendering;
using Tarvo.Time;

namespace Tarvo.Video;

/// <summary>
/// A minimal video player: a sequence of frames shown at a frame rate, and audio tracks with a direct-output mute
/// switch each. Frames are flat pictures (one colour each), enough for a screen to show that a video runs.
/// </summary>
/// <remarks>
/// Main thread. The player keeps the tracks' clips and their mute switches; whoever outputs the sound reads them
/// (the engine has no mixer of its own here: a screen plays track audio through the audio plugin and follows
/// <see cref="GetDirectAudioMute"/>).
/// </remarks>
public sealed class VideoPlayer : Component
{
    private readonly List<bool> _mutes = [];
    private readonly List<AudioClip> _tracks = [];
    private Color[] _frames = [Color.Black];

    /// <summary>The frames, in order; never empty.</summary>
    public IReadOnlyList<Color> Frames
    {
        get => _frames;
        set => _frames = value is { Count: > 0 } ? [.. value] : [Color.Black];
    }

    /// <summary>Frames per second (clamped to 1 … 240).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = Math.Clamp(value, 1f, 240f);
    }

    private float _frameRate = 12f;

    /// <summary>Whether the video starts again after its last frame.</summary>
    public bool IsLooping { get; set; } = true;

    /// <summary>Whether the video plays when the screen starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the frames advance.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played.</summary>
    public double Time { get; set; }

    /// <summary>The frame shown now.</summary>
    public int Frame => IsLooping ? (int)(Time * _frameRate) % _frames.Length : Math.Min((int)(Time * _frameRate), _frames.Length - 1);

    /// <summary>The picture of the frame shown now.</summary>
    public Color CurrentColor => _frames[Frame];

    /// <summary>Seconds of one pass through the frames.</summary>
    public double Length => _frames.Length / _frameRate;

    /// <summary>Number of audio tracks.</summary>
    public ushort AudioTrackCount => (ushort)_tracks.Count;

    /// <summary>Adds an audio track (not muted) and returns its number.</summary>
    public ushort AddAudioTrack(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _tracks.Add(clip);
        _mutes.Add(false);
        return (ushort)(_tracks.Count - 1);
    }

    /// <summary>The clip of audio track <paramref name="track"/>, or null when there is no such track.</summary>
    public AudioClip? GetAudioTrack(ushort track) => track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Whether the direct output of audio track <paramref name="track"/> is muted; false for a track that does not exist.</summary>
    public bool GetDirectAudioMute(ushort track) => track < _mutes.Count && _mutes[track];

    /// <summary>Mutes or unmutes the direct output of audio track <paramref name="track"/>; nothing for a track that does not exist.</summary>
    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (track < _mutes.Count) _mutes[track] = mute;
    }

    /// <summary>Starts or resumes the frames.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Holds the current frame.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and returns to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (PlayOnAwake) IsPlaying = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying) return;
        Time += Clock.Current.DeltaTime;
        if (!IsLooping && Time >= Length) IsPlaying = false;
    }
}
