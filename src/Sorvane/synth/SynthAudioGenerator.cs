using Tarvo.Audio;

namespace Sorvane.Synth;

/// <summary>Makes an engine audio source play a synthesizer: each block the mixer asks for is one block of the synthesizer.</summary>
/// <remarks>Engine mixer's audio thread; takes the synthesizer's lock for the block, as its own stream would.</remarks>
internal sealed class SynthAudioGenerator(MidiSynth synth) : IAudioGenerator
{
    public void OnAudioRead(Span<float> stereo, int frames, int sampleRate)
    {
        _ = sampleRate;
        synth.OnAudioData(stereo, frames);
    }
}
