using Sorvane.Binding;

namespace Sorvane.Synth;

/// <summary>What the synthesizer shows of its open output stream, asked of the stream when read.</summary>
/// <remarks>Main thread (statistics text, read-only audio properties).</remarks>
internal sealed class OboeStreamInfo(AudioStream stream) : ISynthStreamInfo
{
    public AudioStream Stream { get; } = stream;

    public string AudioEngine => Stream.UsesAAudio ? "AAudio" : "OpenSLES";

    public int BufferSizeInFrames => Stream.BufferSizeInFrames;

    public int FramesPerCallback => Stream.FramesPerCallback;

    public double LatencyMs
    {
        get
        {
            var latency = Stream.CalculateLatencyMillis();
            return latency.Result == Result.OK ? latency.Value : 0;
        }
    }

    public int XRunCount => Stream.GetXRunCount().Value;
}
