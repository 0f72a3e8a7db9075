namespace Sorvane.Synth;

public partial class MidiSynth
{
    // Written by the audio thread at each block; read freely by screens (a reader may see the previous block's value).

    /// <summary>Milliseconds spent in the last block.</summary>
    public double StatAudioFilterReadMS;
    /// <summary>Longest block, ms.</summary>
    public double StatAudioFilterReadMAX;
    /// <summary>Shortest block, ms.</summary>
    public double StatAudioFilterReadMIN;
    /// <summary>Average block time over the last 50 blocks, ms.</summary>
    public float StatAudioFilterReadAVG;
    /// <summary>Moving average of the block time.</summary>
    public readonly MovingAverage StatAudioFilterReadMA = new();

    /// <summary>Block time as a percentage of the time between blocks.</summary>
    public float StatDspLoadPCT;
    /// <summary>Lowest load, %.</summary>
    public float StatDspLoadMIN;
    /// <summary>Highest load, %.</summary>
    public float StatDspLoadMAX;
    /// <summary>Average load over the last 50 blocks, %.</summary>
    public float StatDspLoadAVG;
    /// <summary>Moving average of the load.</summary>
    public readonly MovingAverage StatDspLoadMA = new();

    /// <summary>Milliseconds spent mixing the voices in the last block.</summary>
    public float StatSampleWriteMS;
    /// <summary>Average mixing time, ms.</summary>
    public float StatSampleWriteAVG;
    /// <summary>Moving average of the mixing time.</summary>
    public readonly MovingAverage StatSampleWriteMA = new();

    /// <summary>Milliseconds spent on the queue and the voice lists in the last block.</summary>
    public float StatProcessListMS;
    /// <summary>Average list time, ms.</summary>
    public float StatProcessListAVG;
    /// <summary>Moving average of the list time.</summary>
    public readonly MovingAverage StatProcessListMA = new();

    /// <summary>Moving average of the time from an event's creation to the first block that rendered its voice, ticks.</summary>
    public readonly MovingAverage StatSynthLatency = new();
    /// <summary>Latency of the last voice seen, ms.</summary>
    public float StatSynthLatencyLAST;
    /// <summary>Average latency, ms.</summary>
    public float StatSynthLatencyAVG;
    /// <summary>Lowest latency, ms.</summary>
    public float StatSynthLatencyMIN;
    /// <summary>Highest latency, ms.</summary>
    public float StatSynthLatencyMAX;

    /// <summary>Voices rendered in the last block whose volume envelope is before release.</summary>
    public int SYNO_StatVoiceCountPlaying;

    /// <summary>Resets the statistics and every channel's note count.</summary>
    public void SYNO_ResetStat()
    {
        StatAudioFilterReadMS = 0;
        StatAudioFilterReadMAX = 0;
        StatAudioFilterReadMIN = double.MaxValue;
        StatAudioFilterReadAVG = 0;
        StatAudioFilterReadMA.Clear();
        StatDspLoadPCT = 0;
        StatDspLoadMIN = float.MaxValue;
        StatDspLoadMAX = 0;
        StatDspLoadAVG = 0;
        StatDspLoadMA.Clear();
        StatSampleWriteMS = 0;
        StatSampleWriteAVG = 0;
        StatSampleWriteMA.Clear();
        StatProcessListMS = 0;
        StatProcessListAVG = 0;
        StatProcessListMA.Clear();
        StatSynthLatency.Clear();
        StatSynthLatencyLAST = 0;
        StatSynthLatencyAVG = 0;
        StatSynthLatencyMIN = float.MaxValue;
        StatSynthLatencyMAX = 0;
        SYNO_StatVoicePlayed = 0;
        SYNO_StatVoiceCountReused = 0;
        SYNO_StatVoiceRatioReused = 0;
        SYNO_StatVoiceCountPlaying = 0;
        var channels = Channels;
        if (channels is not null)
            foreach (var channel in channels.Channels) channel.count = 0;
    }
}
