using Sorvane.Binding;
using Sorvane.Players;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// The real-time output of a screen's synthesizer: when the synthesizer has not opened a stream of its own, a
/// low-latency stereo float stream of the audio plugin whose data callback renders the synthesizer block by block.
/// </summary>
/// <remarks>Main thread; the callback runs on the plugin's audio thread.</remarks>
internal sealed class SynthOutput : IDisposable
{
    private AudioStream? _stream;
    private SynthStreamCallback? _callback;

    /// <summary>Blocks the stream has asked the synthesizer for.</summary>
    public long Blocks => _callback?.Blocks ?? 0;

    /// <summary>The open stream, or null.</summary>
    public AudioStream? Stream => _stream;

    /// <summary>Why there is no stream, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens and starts the stream for <paramref name="synth"/> unless it has one. Main thread, after the synthesizer started.</summary>
    public void Open(MidiSynth synth)
    {
        if (synth.StreamInfo is not null || _stream is not null) return;
        try
        {
            OboeManager.Initialize();
            var callback = new SynthStreamCallback(synth);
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
    }
}
