using Sorvane.Binding;
using Tarvo.Audio;
using Tarvo.Logging;

namespace Sorvane.Platform;

/// <summary>
/// The one output stream of the engine mixer: an output stream of the audio plugin whose every block is the engine's
/// <see cref="AudioMixer.Render"/> of all playing audio sources. Whoever needs engine audio acquires it and releases
/// it when done; the first acquisition opens the stream and the last release closes it.
/// </summary>
/// <remarks>
/// <see cref="Acquire"/> and <see cref="Release"/> belong to the main thread. The blocks run on the stream's audio
/// thread, allocate nothing and take no lock of their own (generators of the sources may take their synthesizer's).
/// On the offline backend the stream moves only when it is pumped (<see cref="OfflineAudio.Pump(AudioStream, int)"/>).
/// </remarks>
public sealed class EngineAudioOutput : AudioStreamDataCallback
{
    /// <summary>Output rate asked of the device when none is given.</summary>
    public const int DefaultRate = 48000;

    /// <summary>Frames per block asked of the device when none is given.</summary>
    public const int DefaultFrames = 256;

    private static EngineAudioOutput? s_current;
    private static int s_users;

    private EngineAudioOutput(OboeFunctions api)
        : base(api)
    {
    }

    /// <summary>The open output, or null.</summary>
    public static EngineAudioOutput? Current => s_current;

    /// <summary>Number of holders of the open output.</summary>
    public static int Users => s_users;

    /// <summary>The output stream.</summary>
    public AudioStream? Stream { get; private set; }

    /// <summary>
    /// Takes a hold on the engine output, opening it at <paramref name="sampleRate"/> when it is not open yet; whether
    /// it is open. A failure logs "Engine audio output cannot be opened - result:{0}" and holds nothing.
    /// </summary>
    public static bool Acquire(int sampleRate = DefaultRate, int framesPerCallback = DefaultFrames)
    {
        if (s_current is { Stream.IsDisposed: false })
        {
            s_users++;
            return true;
        }
        var api = OboeApi.Current;
        OboeManager.Initialize(api);
        var output = new EngineAudioOutput(api);
        using var builder = new AudioStreamBuilder(api)
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = sampleRate,
        };
        builder.DataCallback = output;
        builder.PerformanceMode = PerformanceMode.LowLatency;
        builder.SharingMode = SharingMode.Shared;
        builder.FramesPerCallback = framesPerCallback;
        builder.IsFormatConversionAllowed = true;
        builder.Direction = Direction.Output;
        var result = builder.OpenStream(out var stream);
        if (result != Result.OK || stream is null)
        {
            Log.Error(string.Format(null, "Engine audio output cannot be opened - result:{0}", ResultText.Of(result)));
            output.Dispose();
            return false;
        }
        output.Stream = stream;
        AudioMixer.Current.SampleRate = stream.SampleRate;
        stream.Start(Constants.DefaultTimeoutNanos);
        s_current = output;
        s_users = 1;
        return true;
    }

    /// <summary>Lets go of one hold; the last one stops and closes the stream.</summary>
    public static void Release()
    {
        if (s_current is null || s_users <= 0) return;
        if (--s_users > 0) return;
        Close();
    }

    /// <summary>Stops and closes the stream whatever holds remain (the application is ending).</summary>
    public static void Close()
    {
        var output = s_current;
        s_current = null;
        s_users = 0;
        if (output is null) return;
        output.Stream?.Dispose();
        output.Stream = null;
        output.Dispose();
    }

    /// <inheritdoc/>
    public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
    {
        if (data == 0 || numFrames <= 0) return DataCallbackResult.Continue;
        Span<float> block = new NativeArray<float>(data, numFrames * 2).AsSpan();
        block.Clear();
        AudioMixer.Current.Render(block, numFrames);
        return DataCallbackResult.Continue;
    }
}
