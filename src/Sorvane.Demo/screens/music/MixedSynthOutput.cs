using Sorvane.Binding;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// One low-latency stereo float stream of the audio plugin that renders several synthesizers and sums them, for a
/// screen whose synthesizers play together (a device may take only one stream at a time).
/// </summary>
/// <remarks>Main thread; the callback runs on the plugin's audio thread and allocates nothing.</remarks>
internal sealed class MixedSynthOutput : IDisposable
{
    private AudioStream? _stream;
    private Callback? _callback;

    /// <summary>Why there is no stream, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens and starts the stream at the first synthesizer's rate and block size. Main thread, after the synthesizers started.</summary>
    public void Open(params MidiSynth[] synths)
    {
        if (_stream is not null || synths.Length == 0) return;
        try
        {
            OboeManager.Initialize();
            var callback = new Callback(synths);
            using var builder = new AudioStreamBuilder
            {
                Format = AudioFormat.Float,
                ChannelCount = 2,
                SampleRate = (int)synths[0].OutputRate,
                FramesPerCallback = synths[0].DspBufferSize,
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
                return;
            }
            _stream = stream;
            _callback = callback;
            result = stream.RequestStart();
            if (result != Result.OK)
            {
                Problem = "The audio output did not start: " + ResultText.Of(result);
                Log.Warning(Problem);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Problem = "No audio output: " + ex.Message;
            Log.Warning(Problem);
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
        _callback?.Dispose();
    }

    private sealed class Callback(MidiSynth[] synths) : AudioStreamDataCallback
    {
        private const int MaxFrames = 4096;
        private readonly float[] _scratch = new float[2 * MaxFrames];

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
            return DataCallbackResult.Continue;
        }
    }
}
