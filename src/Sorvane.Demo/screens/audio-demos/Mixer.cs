using Sorvane.Binding;
using Sorvane.Synth;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>The data callback of a two-channel output stream: clears each block, then runs its processors in order.</summary>
/// <remarks>The processor list is filled on the main thread before the stream starts and not changed while it runs.</remarks>
public sealed class Mixer : AudioStreamDataCallback
{
    /// <summary>The processors, in the order they run; owned by the mixer.</summary>
    public readonly List<IMixerProcessor> processors = [];

    /// <inheritdoc/>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        if (numFrames <= 0 || data == 0) return DataCallbackResult.Continue;
        Span<float> block = new NativeArray<float>(data, numFrames * 2).AsSpan();
        block.Clear();
        for (int i = 0; i < processors.Count; i++) processors[i].OnAudioData(stream, block, numFrames);
        return DataCallbackResult.Continue;
    }
}
