namespace Tarvo.Audio;

/// <summary>
/// A filter unit on the object of an <see cref="AudioSource"/>: processes the source's stereo block after it is read
/// and before it is placed in the listener's space. Filters run in the order they were added to the object.
/// </summary>
/// <remarks>
/// Settings are plain fields set on the main thread and read once per block by the audio thread.
/// <see cref="Process"/> runs on the audio thread and allocates nothing; its buffers are made when the unit is enabled.
/// </remarks>
public abstract class AudioFilter : Component
{
    /// <summary>Processes <paramref name="frames"/> interleaved stereo frames in place. Audio thread.</summary>
    public abstract void Process(Span<float> stereo, int frames, int sampleRate);

    /// <summary>How long the unit goes on sounding once its input is silent, in seconds (a reverb's tail).</summary>
    public virtual float TailSeconds => 0f;

    /// <summary>Forgets the filter's state (delay lines, history), so that the next sound starts clean. Main thread.</summary>
    public virtual void ResetState() { }

    /// <summary>Whether the audio thread runs this unit (enabled component on an active object).</summary>
    internal volatile bool Running;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Running = true;
        Notify();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Running = false;
        Notify();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Running = false;
        Notify();
    }

    private void Notify() => gameObject.GetComponent<AudioSource>()?.FiltersChanged();
}
