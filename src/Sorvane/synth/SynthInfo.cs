using System.Globalization;
using System.Text;

namespace Sorvane.Synth;

/// <summary>Block history of a synthesizer and the builder of its statistics text.</summary>
/// <remarks>The per-block setters run on the audio thread; the text is built on the main thread and may mix two blocks.</remarks>
public sealed class SynthInfo
{
    /// <summary>Text of the last statistics build.</summary>
    public readonly StringBuilder logSynthInfo = new(256);

    /// <summary>Number of entries of the history ring.</summary>
    public readonly int MaxLengthHisto = 21;

    /// <summary>The history ring; entries are created on first use.</summary>
    public AudioHistoric?[]? audioHistoric;

    /// <summary>Position of the current entry.</summary>
    public int histoCurrent;

    /// <summary>Shortest time between blocks seen, hundredths of ms.</summary>
    public int minDeltaOnAudio = 99999;
    /// <summary>Longest time between blocks seen, hundredths of ms.</summary>
    public int maxDeltaOnAudio;
    /// <summary>Smallest block size seen.</summary>
    public int minSizeBuff = 99999;
    /// <summary>Largest block size seen.</summary>
    public int maxSizeBuff;
    /// <summary>History entries under 64 frames.</summary>
    public int countInf64;
    /// <summary>History entries not a multiple of 64 frames.</summary>
    public int countNot64;
    /// <summary>Lowest stream latency seen, ms.</summary>
    public int minOboeLatency = 99999;
    /// <summary>Highest stream latency seen, ms.</summary>
    public int maxOboeLatency;

    /// <summary>Creates the history with all its entries, so that the audio thread never allocates one.</summary>
    public SynthInfo()
    {
        audioHistoric = new AudioHistoric?[MaxLengthHisto];
        for (int i = 0; i < audioHistoric.Length; i++) audioHistoric[i] = new AudioHistoric();
    }

    /// <summary>Puts the delta, size and latency extremes back to their start values.</summary>
    public void ClearHistoMinMax()
    {
        minDeltaOnAudio = 99999;
        maxDeltaOnAudio = 0;
        minSizeBuff = 99999;
        maxSizeBuff = 0;
        minOboeLatency = 99999;
        maxOboeLatency = 0;
    }

    private AudioHistoric Current
    {
        get
        {
            audioHistoric ??= new AudioHistoric?[MaxLengthHisto];
            return audioHistoric[histoCurrent] ??= new AudioHistoric();
        }
    }

    /// <summary>Frames asked by the current block.</summary>
    public int SizeBuffOnAudio
    {
        set
        {
            var entry = Current;
            entry.SizeBuffOnAudio = value;
            entry.Written = true;
        }
    }

    /// <summary>Time since the previous block, hundredths of ms.</summary>
    public int DeltaOnAudio { set => Current.DeltaOnAudio = value; }

    /// <summary>Processing time of the current block, hundredths of ms.</summary>
    public int TimeSynthProcess { set => Current.TimeSynthProcess = value; }

    /// <summary>Moves to the next entry of the ring (creating it when absent). Audio thread.</summary>
    public void NextHistoPosition()
    {
        audioHistoric ??= new AudioHistoric?[MaxLengthHisto];
        int next = histoCurrent + 1;
        if (next >= MaxLengthHisto) next = 0;
        audioHistoric[next] ??= new AudioHistoric();
        histoCurrent = next;
    }

    /// <summary>Builds the statistics text of <paramref name="synth"/> (rich text for an on-screen panel). Main thread.</summary>
    public string SYNO_BuildInfoSynth(MidiSynth synth)
    {
        ArgumentNullException.ThrowIfNull(synth);
        var sb = logSynthInfo;
        var ci = CultureInfo.InvariantCulture;
        sb.Clear();
        sb.Append("<b>Sorvane Mode</b> ");
        sb.Append(synth.SYNO_CorePlayer ? "'Core'" : "'AudioSource'");
        var stream = synth.StreamInfo;
        sb.Append(" '").Append(stream is null ? "No Audio Engine found" : synth.AudioEngine).Append('\'');
        if (synth.audioThreadMidi) sb.Append(" 'MidiOnAudioThread'");
        else sb.AppendFormat(ci, " 'MidiSynoThread'   Prio:{0} Wait:{1}", synth.ThreadMidiPriorityReal, synth.SYNO_ThreadMidiWait);
        sb.AppendFormat(ci, " {0} Hz Buffer:{1}", synth.OutputRate, synth.DspBufferSize);
        sb.Append("          <b>Time in milliseconds</b>");

        var midi = synth.MidiTimingStats;
        sb.AppendFormat(ci, "\n<b>Process MIDI</b>  Delta:{0,-4}", midi.Delta);
        sb.AppendFormat(ci, "    Mini:{0,-4}", midi.Min);
        sb.AppendFormat(ci, "   Maxi:{0,-4}", midi.Max);
        sb.AppendFormat(ci, "   Average:{0,-4}", midi.Average);
        sb.AppendFormat(ci, "\n              Read:{0,-4}", midi.Read);
        sb.AppendFormat(ci, "     Treat:{0,-4}", midi.Treat);
        sb.AppendFormat(ci, "   TimeBetweenMidi:{0,-4}", midi.TimeBetween);

        sb.AppendFormat(ci, "\n<b>Voice Stats</b>   Played:{0,-4}   Active:{1,-3}", synth.SYNO_StatVoicePlayed, synth.SYNO_StatVoiceCountActive);
        sb.AppendFormat(ci, "  Reused:{0,-3}  Ratio:{1,-2}%", synth.SYNO_StatVoiceCountReused, synth.SYNO_StatVoiceRatioReused);
        sb.AppendFormat(ci, "   In Cache:{0,-3}", synth.SYNO_StatVoiceCountFree);
        var status = synth.StatusStat;
        if (status.Length >= 5)
        {
            sb.AppendFormat(ci, "\n              Voice On:{0,-4}", status[1]);
            sb.AppendFormat(ci, " Sustain:{0,-4}", status[2]);
            sb.AppendFormat(ci, "Release:{0,-4}", status[4]);
        }

        sb.AppendFormat(ci, "\n<b>Process Synth</b> Delta:{0,5}   Time:{1,5}", Math.Round(synth.DeltaTimeAudioCall, 2), Math.Round(synth.StatAudioFilterReadMS, 2));
        if (synth.StatAudioFilterReadMA.Count > 0)
        {
            sb.AppendFormat(ci, "  Mini:{0,-5}", Math.Round(synth.StatAudioFilterReadMIN, 2));
            sb.AppendFormat(ci, "  Maxi:{0,-5}", Math.Round(synth.StatAudioFilterReadMAX, 2));
            sb.AppendFormat(ci, "  Average:{0,-5}", Math.Round(synth.StatAudioFilterReadAVG, 2));
        }

        if (stream is not null)
        {
            int latency = (int)Math.Round(stream.LatencyMs);
            if (latency < minOboeLatency) minOboeLatency = latency;
            if (latency > maxOboeLatency) maxOboeLatency = latency;
            sb.AppendFormat(ci, "\n<b>Info Oboe   </b>                Latency:{0,-2}", latency);
            sb.AppendFormat(ci, "  Mini:{0,-3}", minOboeLatency);
            sb.AppendFormat(ci, "    Maxi:{0,-3}", maxOboeLatency);
            int xrun = stream.XRunCount;
            if (xrun > 9) sb.AppendFormat(ci, "    XRun:<color=red>{0}</color>", xrun);
            else sb.AppendFormat(ci, "    XRun:{0}", xrun);
        }

        var ring = audioHistoric;
        if (ring is not null)
        {
            minSizeBuff = 99999;
            maxSizeBuff = 0;
            countInf64 = 0;
            countNot64 = 0;
            int entries = 0;
            foreach (var h in ring)
            {
                if (h is null || !h.Written) continue;
                entries++;
                if (h.SizeBuffOnAudio < minSizeBuff) minSizeBuff = h.SizeBuffOnAudio;
                if (h.SizeBuffOnAudio > maxSizeBuff) maxSizeBuff = h.SizeBuffOnAudio;
                if (h.DeltaOnAudio < minDeltaOnAudio) minDeltaOnAudio = h.DeltaOnAudio;
                if (h.DeltaOnAudio > maxDeltaOnAudio) maxDeltaOnAudio = h.DeltaOnAudio;
                if (h.SizeBuffOnAudio < 64) countInf64++;
                if (h.SizeBuffOnAudio % 64 != 0) countNot64++;
            }
            sb.AppendFormat(ci, "\n<b>OnAudio Historic</b> BufferSize:[{0:000}-{1:000}] LowerThan64:{2,-2} NotModulo64:{3,-2} over {4} frames",
                minSizeBuff, maxSizeBuff, countInf64, countNot64, entries);
            sb.AppendFormat(ci, "                 DeltaCall: [{0:0000}-{1:0000}] historic:[BufferSize TimeWithPrevAudioCall TimeForSynthProcess] <b>100=1ms</b>",
                minDeltaOnAudio, maxDeltaOnAudio);
            for (int i = 0; i < ring.Length; i++)
            {
                var h = ring[i];
                if (h is null || !h.Written) continue;
                bool current = i == histoCurrent;
                bool odd = h.SizeBuffOnAudio < 64 || h.SizeBuffOnAudio % 64 != 0 || h.DeltaOnAudio <= h.TimeSynthProcess;
                if (current) sb.Append("<color=green><b>");
                else if (odd) sb.Append("<color=orange>");
                sb.AppendFormat(ci, "[{0:000} {1:0000} {2:0000}]", h.SizeBuffOnAudio, h.DeltaOnAudio, h.TimeSynthProcess);
                if (current) sb.Append("</b></color>");
                else if (odd) sb.Append("</color>");
            }
        }
        return sb.ToString();
    }
}
