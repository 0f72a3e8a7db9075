using System.Numerics;

namespace Tarvo.Audio;

/// <summary>
/// Where the scene's sound is heard from: the engine mixer places every 3D <see cref="AudioSource"/> by its distance
/// and direction to this object. One per scene; without one, the render camera is the listener.
/// </summary>
/// <remarks>Main thread. The mixer reads the listener's place once per frame.</remarks>
public sealed class AudioListener : Component
{
    /// <summary>The listener the mixer uses: the first enabled one, or null (the camera listens).</summary>
    public static AudioListener? Current => AudioMixer.Current.Listeners.Count > 0 ? AudioMixer.Current.Listeners[0] : null;

    /// <summary>Level of everything the engine mixer renders, 0..1 (the listener's volume).</summary>
    public static float Volume
    {
        get => AudioMixer.Current.MasterVolume;
        set => AudioMixer.Current.MasterVolume = value;
    }

    /// <summary>How many listeners are enabled (more than one is a mistake in the scene).</summary>
    public static int Count => AudioMixer.Current.Listeners.Count;

    /// <summary>The listener's place and facing: position, and the unit vector to its right.</summary>
    internal (Vector3 Position, Vector3 Right) Pose => (Transform.Position, SafeRight(Transform.Right));

    private static Vector3 SafeRight(Vector3 right) => right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var live = AudioMixer.Current.Listeners;
        if (!live.Contains(this)) live.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => AudioMixer.Current.Listeners.Remove(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => AudioMixer.Current.Listeners.Remove(this);
}
