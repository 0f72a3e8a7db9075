namespace Sorvane.Synth;

/// <summary>One entry of the block history: frames asked, time since the previous block and processing time (hundredths of ms).</summary>
public sealed class AudioHistoric
{
    /// <summary>Time since the previous block, hundredths of a millisecond.</summary>
    public int DeltaOnAudio;

    /// <summary>Frames asked by the block.</summary>
    public int SizeBuffOnAudio;

    /// <summary>Time spent in the block, hundredths of a millisecond.</summary>
    public int TimeSynthProcess;

    /// <summary>Whether a block has been recorded in this entry.</summary>
    internal bool Written;
}
