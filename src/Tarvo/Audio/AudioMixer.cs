using System.Numerics;
using Tarvo.Rendering;

namespace Tarvo.Audio;

/// <summary>
/// The engine mixer: renders every playing <see cref="AudioSource"/> into one interleaved stereo output, each placed
/// by its distance and direction to the <see cref="AudioListener"/>. An audio output (a stream of the platform's
/// audio plugin, an offline renderer, a test) calls <see cref="Render"/> once per block.
/// </summary>
/// <remarks>
/// One mixer per engine world (<see cref="Current"/>). Sources join and leave on the main thread, which publishes a
/// new array; the audio thread reads the latest array once per block. Places are taken once per frame on the main
/// thread (<see cref="Refresh"/>, which the engine runs after LateUpdate) and when a source starts; the audio thread
/// only reads those plain values. <see cref="Render"/> allocates nothing and takes no lock.
/// </remarks>
public sealed class AudioMixer
{
    private AudioSource[] _playing = [];
    private float _masterVolume = 1f;
    private int _sampleRate = 48000;
    private Vector3 _listenerPosition, _listenerRight = Vector3.UnitX;

    /// <summary>The mixer of the current engine world.</summary>
    public static AudioMixer Current => Engine.World.Audio;

    /// <summary>The enabled listeners, in the order they were enabled. Main thread.</summary>
    internal List<AudioListener> Listeners { get; } = [];

    /// <summary>Output rate in Hz, set by whoever drives the mixer (the audio output) before it renders.</summary>
    public int SampleRate
    {
        get => Volatile.Read(ref _sampleRate);
        set => Volatile.Write(ref _sampleRate, Math.Clamp(value, 8000, 192000));
    }

    /// <summary>Level of the whole output, 0..1.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _masterVolume);
        set => Volatile.Write(ref _masterVolume, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The sources now in the mix (playing, or ended since the last frame). Main thread.</summary>
    public ReadOnlySpan<AudioSource> Playing => _playing;

    /// <summary>Number of sources in the mix.</summary>
    public int PlayingCount => Volatile.Read(ref _playing).Length;

    /// <summary>The listener's position as the audio thread sees it.</summary>
    public Vector3 ListenerPosition => _listenerPosition;

    /// <summary>Adds <paramref name="source"/> to the mix (nothing if it is in already). Main thread.</summary>
    internal void Add(AudioSource source)
    {
        var current = _playing;
        if (Array.IndexOf(current, source) >= 0) return;
        var next = new AudioSource[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = source;
        Volatile.Write(ref _playing, next);
    }

    /// <summary>Takes <paramref name="source"/> out of the mix. Main thread.</summary>
    internal void Remove(AudioSource source)
    {
        var current = _playing;
        int at = Array.IndexOf(current, source);
        if (at < 0) return;
        var next = new AudioSource[current.Length - 1];
        Array.Copy(current, 0, next, 0, at);
        Array.Copy(current, at + 1, next, at, current.Length - at - 1);
        Volatile.Write(ref _playing, next);
    }

    /// <summary>
    /// Takes the places of the listener and of every playing source for the audio thread, and lets go of the sources
    /// whose clip has ended. Main thread; the engine runs it once per frame, after LateUpdate.
    /// </summary>
    public void Refresh()
    {
        RefreshListener();
        var playing = _playing;
        for (int i = 0; i < playing.Length; i++)
        {
            var source = playing[i];
            if (source.HasEnded) source.FinishPlaying();
            else source.TakePlace();
        }
    }

    /// <summary>Takes the listener's place now (the current listener, or the render camera without one). Main thread.</summary>
    internal void RefreshListener()
    {
        var listener = Listeners.Count > 0 ? Listeners[0] : null;
        if (listener is not null && !listener.IsDestroyed)
        {
            (_listenerPosition, _listenerRight) = listener.Pose;
            return;
        }
        var camera = RenderWorld.Current.Camera;
        if (camera is null) return; // no camera either: the last place heard from stays
        var forward = camera.Target - camera.Position;
        var right = Vector3.Cross(forward, camera.Up);
        _listenerPosition = camera.Position;
        _listenerRight = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> interleaved stereo frames of every playing source into <paramref name="output"/>
    /// (which the caller clears). Audio thread; allocates nothing.
    /// </summary>
    public void Render(Span<float> output, int frames)
    {
        frames = Math.Min(frames, output.Length / 2);
        if (frames <= 0) return;
        var playing = Volatile.Read(ref _playing);
        int rate = SampleRate;
        float master = MasterVolume;
        var listener = _listenerPosition;
        var right = _listenerRight;
        for (int i = 0; i < playing.Length; i++)
            playing[i].MixInto(output, frames, rate, master, listener, right);
    }

    /// <summary>
    /// The level that <paramref name="distance"/> gives under <paramref name="mode"/>, between the minimum and maximum
    /// distances (1 up to the minimum distance).
    /// </summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        if (mode == AudioRolloffMode.Linear)
            return max > min ? 1f - (d - min) / (max - min) : 1f;
        return min / d;
    }

    /// <summary>
    /// Left and right gains for a pan of −1 (hard left) .. 1 (hard right): a quarter-sine law whose centre is 1 on
    /// both sides, so that a 3D source straight ahead keeps the level of a 2D one.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float p = Math.Clamp(pan, -1f, 1f);
        double angle = (p + 1) * Math.PI / 4;
        const double centre = 0.70710678118654752;
        return ((float)Math.Min(1, Math.Cos(angle) / centre), (float)Math.Min(1, Math.Sin(angle) / centre));
    }
}
