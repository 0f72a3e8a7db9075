using Sorvane.Binding;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>One stage of a <see cref="Mixer"/>: reads and changes the output block in place.</summary>
/// <remarks>Runs on the output stream's audio thread: no allocation, no lock, no logging.</remarks>
public interface IMixerProcessor
{
    /// <summary>Processes <paramref name="numFrames"/> interleaved two-channel frames of <paramref name="data"/>.</summary>
    void OnAudioData(AudioStream? stream, Span<float> data, int numFrames);
}
