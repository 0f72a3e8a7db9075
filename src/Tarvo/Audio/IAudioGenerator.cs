namespace Tarvo.Audio;

/// <summary>Something that makes the sound of an <see cref="AudioSource"/> itself, block by block, instead of a clip.</summary>
/// <remarks>Called on the engine mixer's audio thread: allocate nothing, and wait for nothing but your own short lock.</remarks>
public interface IAudioGenerator
{
    /// <summary>Writes <paramref name="frames"/> interleaved stereo frames at <paramref name="sampleRate"/> into <paramref name="stereo"/> (already cleared).</summary>
    void OnAudioRead(Span<float> stereo, int frames, int sampleRate);
}
