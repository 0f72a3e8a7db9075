using Sorvane.Binding;

namespace Sorvane.Synth;

/// <summary>
/// The data callback of the synthesizer's output stream: clears each two-channel block, runs its processors in
/// order, and scales the block by the start fade's <see cref="Volume"/>.
/// </summary>
/// <remarks>
/// Audio thread; allocates nothing. The processor list is filled before the stream starts. <see cref="Volume"/> is a
/// plain value written by the start fade on the main thread and read once per block.
/// </remarks>
public sealed class OboeMixer : AudioStreamDataCallback
{
    /// <summary>The processors, in the order they run.</summary>
    public readonly List<IMixerProcessor> processors = [];

    private float _volume = 1f;

    /// <summary>A mixer on the current audio backend.</summary>
    public OboeMixer()
    {
    }

    internal OboeMixer(OboeFunctions api)
        : base(api)
    {
    }

    /// <summary>Level of the whole output, 0..1 (the start fade moves it).</summary>
    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, Math.Clamp(value, 0f, 1f));
    }

    /// <inheritdoc/>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        if (data == 0 || numFrames <= 0) return DataCallbackResult.Continue;
        Span<float> block = new NativeArray<float>(data, numFrames * 2).AsSpan();
        block.Clear();
        for (int i = 0; i < processors.Count; i++) processors[i].OnAudioData(stream, block, numFrames);
        float volume = Volume;
        if (volume < 1f)
        {
            for (int i = 0; i < block.Length; i++) block[i] *= volume;
        }
        return DataCallbackResult.Continue;
    }
}
