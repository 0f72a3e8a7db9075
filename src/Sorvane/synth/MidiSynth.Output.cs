using Sorvane.Synth.Dsp;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Block sizes selected by <see cref="SYNO_IndexSynthBuffSize"/>.</summary>
    public readonly int[] tabDspBufferSize = [64, 128, 256, 512, 1024, 2048];

    /// <summary>Lowest output rate, Hz.</summary>
    public const int MinOutputRate = 12000;

    /// <summary>Highest output rate, Hz.</summary>
    public const int MaxOutputRate = 96000;

    /// <summary>The open output stream's properties, or null without a stream.</summary>
    public ISynthStreamInfo? StreamInfo { get; set; }

    /// <summary>Audio back-end of the open stream, "No Audio Engine found" without one.</summary>
    public string AudioEngine => StreamInfo?.AudioEngine ?? "No Audio Engine found";

    /// <summary>The open stream's buffer size in frames (0 without a stream).</summary>
    public int AudioBufferLenght => StreamInfo?.BufferSizeInFrames ?? 0;

    /// <summary>The open stream's frames per callback (0 without a stream).</summary>
    public int AudioNumBuffers => StreamInfo?.FramesPerCallback ?? 0;

    /// <summary>Sequencer timings for the statistics text; a synthesizer without a sequencer shows zeros.</summary>
    public virtual SequencerTimingStats MidiTimingStats => default;

    // Set while the start applies the rate and block-size settings, so that the stream is opened once, after both.
    private bool _deferStreamOpen;

    /// <summary>(Re)opens the output stream at <see cref="OutputRate"/> and <see cref="DspBufferSize"/>. Main thread.</summary>
    public void InitOboe()
    {
        if (_deferStreamOpen) return;
        try { InitOboeStream(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Opens the stream; supplied by the audio-output part of the synthesizer (no stream without it).</summary>
    partial void InitOboeStream();

    /// <summary>Output rate in Hz; setting a new value clamps it to 12000..96000, reopens the stream and rebuilds the effects. Main thread.</summary>
    public int SYNO_SynthRate
    {
        get => (int)OutputRate;
        set
        {
            if (OutputRate == value) return;
            OutputRate = Math.Clamp(value, MinOutputRate, MaxOutputRate);
            Log.Info(string.Format(null, "New OutputRate: {0} ac.sampleRate:{1}", OutputRate, OutputRate));
            InitOboe();
            ApplyOutputRate();
        }
    }

    /// <summary>Rebuilds the effects for the current rate, moves the active voices to it and asks the next block to empty the pool.</summary>
    private void ApplyOutputRate()
    {
        lock (this)
        {
            if (SYNO_EffectSoundFont is null)
            {
                SYNO_EffectSoundFont = new SYNOEffectSoundFont();
                SYNO_EffectSoundFont.DefaultAll();
            }
            SYNO_EffectSoundFont.Init(this);
            var voices = ActiveVoices;
            if (voices is not null)
                for (int i = 0; i < voices.Count; i++) voices[i].output_rate = OutputRate;
            RequestFullPoolClear();
        }
    }

    /// <summary>Rate index: 0..6 give 24000 + 12000 × index Hz; above 6 counts as 6; negative gives 12000 Hz. Main thread.</summary>
    public int SYNO_IndexSynthRate
    {
        get => indexSynthRate;
        set
        {
            indexSynthRate = value;
            if (VerboseSynth) Log.Info("SYNO_ChangeSynthRate " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (value < 0) SYNO_SynthRate = 0;
            else
            {
                if (value > 6) indexSynthRate = 6;
                SYNO_SynthRate = 24000 + 12000 * indexSynthRate;
            }
        }
    }

    /// <summary>Block-size index into <see cref="tabDspBufferSize"/>; outside 0..5 it becomes 1 (128 frames). Reopens the stream. Main thread.</summary>
    public int SYNO_IndexSynthBuffSize
    {
        get => indexBuffSize;
        set
        {
            indexBuffSize = value;
            if (VerboseSynth) Log.Info("SYNO_IndexSynthBuffSize " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (value < 0 || value >= tabDspBufferSize.Length)
            {
                indexBuffSize = 1;
                if (VerboseSynth) Log.Info("SYNO_IndexSynthBuffSize " + indexBuffSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            DspBufferSize = tabDspBufferSize[indexBuffSize];
            InitOboe();
        }
    }
}
