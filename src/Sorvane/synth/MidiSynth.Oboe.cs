using System.Collections;
using Sorvane.Binding;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth : IMixerProcessor
{
    /// <summary>The open output stream; none until an opening succeeds.</summary>
    public AudioStream? oboeAudioStream;

    /// <summary>The data callback of <see cref="oboeAudioStream"/>; a new one at each opening.</summary>
    public OboeMixer? oboeMixer;

    private Routine? _startFade;

    /// <summary>The audio backend of this synthesizer's stream when not the current one (tests pick one per synthesizer).</summary>
    internal OboeFunctions? AudioApiOverride { get; set; }

    /// <inheritdoc/>
    void IMixerProcessor.OnAudioData(AudioStream? stream, Span<float> data, int numFrames) => OnAudioData(data, numFrames);

    /// <summary>(Re)opens the output stream: float, two channels, <see cref="OutputRate"/>, <see cref="DspBufferSize"/> frames per callback, lowest latency.</summary>
    partial void InitOboeStream()
    {
        // Per-voice voices play through the engine mixer only: a note is never rendered twice.
        if (!Application.IsPlaying || !SYNO_OwnStream || SYNO_RenderToAudioSource || !SYNO_CorePlayer) return;
        // The previous stream goes completely: stopped, closed and released with its mixer.
        CloseOboeStream();

        var api = AudioApiOverride ?? OboeApi.Current;
        OboeManager.Initialize(api);
        var mixer = new OboeMixer(api);
        if (VerboseSynth) Log.Info(string.Format(null, "Init Oboe rate:{0} buffer size:{1}", (int)OutputRate, DspBufferSize));
        using var builder = new AudioStreamBuilder(api)
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = (int)OutputRate,
        };
        builder.DataCallback = mixer;
        builder.AudioApi = AudioApi.Unspecified;
        builder.PerformanceMode = PerformanceMode.LowLatency;
        builder.SharingMode = SharingMode.Exclusive;
        builder.FramesPerCallback = DspBufferSize;
        builder.IsFormatConversionAllowed = true;
        builder.Direction = Direction.Output;

        var result = builder.OpenStream(out var stream);
        if (result != Result.OK || stream is null)
        {
            Log.Error(string.Format(null, "Oboe Error - result:{0} ", ResultText.Of(result)));
            mixer.Dispose();
            return;
        }
        mixer.processors.Add(this);
        oboeMixer = mixer;
        oboeAudioStream = stream;
        StreamInfo = new OboeStreamInfo(stream);
        _startFade?.Stop();
        mixer.Volume = 0f;
        _startFade = Scheduler.Start(ThreadLeanStartAudio(mixer), RoutineSegment.FixedUpdate, IsActiveAndEnabled ? gameObject : null);
        stream.Start(Constants.DefaultTimeoutNanos);
        OutputRate = stream.SampleRate;
        if (VerboseSynth) LogInfoAudio();
    }

    /// <summary>Stops, closes and releases the output stream, if there is one. Main thread.</summary>
    public void CloseOboeStream()
    {
        var stream = oboeAudioStream;
        oboeAudioStream = null;
        oboeMixer = null;
        StreamInfo = null;
        stream?.Dispose();
    }

    /// <summary>Logs the open stream's properties, one line each. Main thread.</summary>
    public void LogInfoAudio()
    {
        var s = oboeAudioStream;
        if (s is null) return;
        Log.Info("------InfoAudio Oboe------");
        Log.Info(string.Format(null, "    SYNORate:{0} Oboe  SampleRate:{1}", OutputRate, s.SampleRate));
        Log.Info(string.Format(null, "    DspBufferSize:{0}", DspBufferSize));
        Log.Info(string.Format(null, "    ChannelCount:{0}", s.ChannelCount));
        Log.Info(string.Format(null, "    BufferCapacityInFrames:{0}", s.BufferCapacityInFrames));
        Log.Info(string.Format(null, "    BufferSizeInFrames:{0}", s.BufferSizeInFrames));
        Log.Info(string.Format(null, "    FramesPerCallback:{0}", s.FramesPerCallback));
        Log.Info(string.Format(null, "    FramesPerBurst:{0}", s.FramesPerBurst));
        Log.Info(string.Format(null, "    BytesPerFrame:{0}", s.BytesPerFrame));
        Log.Info(string.Format(null, "    PerformanceMode:{0}", s.PerformanceMode));
        Log.Info(string.Format(null, "    SampleRateConversionQuality:{0}", s.SampleRateConversionQuality));
        Log.Info(string.Format(null, "    Audio Format:{0}", s.Format));
        Log.Info(string.Format(null, "    SessionId:{0}", s.SessionId));
        Log.Info(string.Format(null, "    Usage:{0}", s.Usage));
        Log.Info(string.Format(null, "    AudioApi:{0}", s.AudioApi));
        Log.Info("---------------------");
    }

    /// <summary>
    /// The start fade, one fixed step at a time: the output rises from silence by <see cref="SYNO_LeanSynthStarting"/>
    /// (kept within 0.001..1) per step until it is full; a step of 1 gives full level at once.
    /// </summary>
    public IEnumerator ThreadLeanStartAudio(OboeMixer source) => LeanStart(source, () => source.Volume, v => source.Volume = v);

    // The fade of either output, its volume read and written through the two accessors; runs from its first step.
    private IEnumerator LeanStart(object source, Func<float> volume, Action<float> setVolume)
    {
        ArgumentNullException.ThrowIfNull(source);
        float step = Math.Clamp(SYNO_LeanSynthStarting, 0.001f, 1f);
        if (step >= 1f)
        {
            setVolume(1f);
            yield return null;
            yield break;
        }
        setVolume(0f);
        while (volume() < 1f)
        {
            yield return null;
            setVolume(Math.Min(1f, volume() + step));
        }
    }
}
