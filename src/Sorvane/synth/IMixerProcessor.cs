using Sorvane.Binding;

namespace Sorvane.Synth;

/// <summary>One stage of an <see cref="OboeMixer"/>: renders into, or changes, the output block in place.</summary>
/// <remarks>Runs on the output stream's audio thread.</remarks>
public interface IMixerProcessor
{
    /// <summary>Processes <paramref name="numFrames"/> frames of two interleaved 32-bit floats (left, right).</summary>
    void OnAudioData(AudioStream? stream, Span<float> data, int numFrames);
}
