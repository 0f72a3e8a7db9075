namespace Sorvane.Synth;

/// <summary>What the synthesizer shows of its open output stream (set by whoever opens it).</summary>
/// <remarks>Read on the main thread for the statistics text and the read-only audio properties.</remarks>
public interface ISynthStreamInfo
{
    /// <summary>Audio back-end name of the open stream.</summary>
    string AudioEngine { get; }

    /// <summary>The stream's buffer size in frames.</summary>
    int BufferSizeInFrames { get; }

    /// <summary>Frames per callback of the stream.</summary>
    int FramesPerCallback { get; }

    /// <summary>Calculated output latency, ms.</summary>
    double LatencyMs { get; }

    /// <summary>Under-runs counted by the stream.</summary>
    int XRunCount { get; }
}
