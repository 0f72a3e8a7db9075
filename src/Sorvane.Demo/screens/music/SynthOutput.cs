using Sorvane.Binding;
using Sorvane.Players;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The real-time output of a screen's synthesizer: when the synthesizer has not opened a stream of its own, a
/// low-latency stereo float stream of the audio plugin whose data callback renders the synthesizer block by block.
/// Several synthesizers that play together share one stream, summed (a device may take one stream at a time).
/// </summary>
/// <remarks>Main thread; the callback runs on the plugin's audio thread and allocates nothing.</remarks>
internal sealed class SynthOutput : IDisposable
{
    private AudioStream? _stream;
    private SynthStreamCallback? _single;
    private MixCallback? _mix;

    /// <summary>Blocks the stream has asked the synthesizer for.</summary>
    public long Blocks => _single?.Blocks ?? _mix?.Blocks ?? 0;

    /// <summary>The open stream, or null.</summary>
    public AudioStream? Stream => _stream;

    /// <summary>Why there is no stream, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens and starts the stream for <paramref name="synth"/> unless it has one. Main thread, after the synthesizer started.</summary>
    public void Open(MidiSynth synth)
    {
        if (synth.StreamInfo is not null || _stream is not null) return;
        var callback = new SynthStreamCallback(synth);
        if (Start(synth, callback)) _single = callback;
    }

    /// <summary>Opens one stream that renders every synthesizer of <paramref name="synths"/> and sums them, at the first one's rate and block size. Main thread, after they started.</summary>
    public void Open(IReadOnlyList<MidiSynth> synths)
    {
        if (_stream is not null || synths.Count == 0) return;
        var callback = new MixCallback([.. synths]);
        if (Start(synths[0], callback)) _mix = callback;
    }

    private bool Start(MidiSynth synth, AudioStreamDataCallback callback)
    {
        try
        {
            OboeManager.Initialize();
            using var builder = new AudioStreamBuilder
            {
                Format = AudioFormat.Float,
                ChannelCount = 2,
                SampleRate = (int)synth.OutputRate,
                FramesPerCallback = synth.DspBufferSize,
                PerformanceMode = PerformanceMode.LowLatency,
                SharingMode = SharingMode.Exclusive,
                Direction = Direction.Output,
            };
            builder.DataCallback = callback;
            Result result = builder.OpenStream(out AudioStream? stream);
            if (result != Result.OK || stream is null)
            {
                callback.Dispose();
                Problem = "No audio output: " + ResultText.Of(result);
                Log.Warning(Problem);
                return false;
            }
            _stream = stream;
            result = stream.RequestStart();
            if (result != Result.OK)
            {
                Problem = "The audio output did not start: " + ResultText.Of(result);
                Log.Warning(Problem);
            }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            callback.Dispose();
            Problem = "No audio output: " + ex.Message;
            Log.Warning(Problem);
            return false;
        }
    }

    /// <summary>Stops and closes the stream.</summary>
    public void Dispose()
    {
        AudioStream? stream = _stream;
        _stream = null;
        if (stream is null) return;
        stream.Stop();
        stream.Dispose();
        _mix?.Dispose();
    }

    // Renders each synthesizer into a scratch block and adds it to the stream's block.
    private sealed class MixCallback(MidiSynth[] synths) : AudioStreamDataCallback
    {
        private const int MaxFrames = 4096;
        private readonly float[] _scratch = new float[2 * MaxFrames];

        public long Blocks { get; private set; }

        public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
        {
            if (data == 0 || numFrames <= 0) return DataCallbackResult.Continue;
            var block = new NativeArray<float>(data, numFrames * 2).AsSpan();
            block.Clear();
            for (int at = 0; at < numFrames; at += MaxFrames)
            {
                int frames = Math.Min(MaxFrames, numFrames - at);
                var part = block.Slice(2 * at, 2 * frames);
                var scratch = _scratch.AsSpan(0, 2 * frames);
                foreach (var synth in synths)
                {
                    scratch.Clear();
                    // Never throws: a synthesizer counts its own failures.
                    synth.OnAudioData(scratch, frames);
                    for (int i = 0; i < part.Length; i++) part[i] += scratch[i];
                }
            }
            Blocks++;
            return DataCallbackResult.Continue;
        }
    }
}
