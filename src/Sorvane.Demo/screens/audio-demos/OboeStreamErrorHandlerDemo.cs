using Sorvane.Binding;
using Tarvo;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// The error-handling workflow: a looping clip through a low-latency output stream that survives the loss of its
/// device. On a disconnect the <see cref="RestartErrorHandler"/> disposes the dead stream and opens a new one with
/// a new mixer; the loop goes on from where it was.
/// </summary>
/// <remarks>Start and teardown on the main thread; <see cref="Restart"/> also on the plugin's error thread.</remarks>
public sealed class OboeStreamErrorHandlerDemo : Component
{
    /// <summary>The two-channel clip to loop (screen data); the app's loop clip when left empty.</summary>
    public AudioClip? PlayingClip;

    /// <summary>The current output stream, or none.</summary>
    public volatile AudioStream? audioStream;

    /// <summary>The current mixer, replaced at every restart.</summary>
    public volatile Mixer? mixer;

    /// <summary>The loop, kept across restarts so that its position survives.</summary>
    public LoopAudioClipPlayer? loopPlayer;

    /// <summary>Number of streams opened so far (the first one included).</summary>
    public int Restarts => Volatile.Read(ref _opens);

    private int _opens;
    private volatile bool _closing;

    /// <summary>Asks the engine to load the screen named <paramref name="name"/>.</summary>
    public static void SwitchScene(string name) => SceneManager.LoadScene(name);

    /// <inheritdoc/>
    protected override void Start()
    {
        PlayingClip ??= LoopAudioClipPlayer.LoadDefaultClip();
        OboeManager.Initialize();
        loopPlayer = new LoopAudioClipPlayer(PlayingClip);
        Restart();
    }

    /// <summary>Opens and starts a new stream with a new mixer over the same loop.</summary>
    public void Restart()
    {
        if (_closing) return;
        var next = new Mixer();
        if (loopPlayer is not null) next.processors.Add(loopPlayer);
        mixer = next;
        using (var builder = new AudioStreamBuilder
        {
            Format = AudioFormat.Float,
            ChannelCount = 2,
            SampleRate = 48000,
            AudioApi = AudioApi.Unspecified,
            PerformanceMode = PerformanceMode.LowLatency,
            SharingMode = SharingMode.Exclusive,
            BufferCapacityInFrames = 384,
            IsFormatConversionAllowed = true,
            Direction = Direction.Output,
        })
        {
            var handler = new RestartErrorHandler(this);
            builder.DataCallback = next;
            builder.ErrorCallback = handler;
            builder.OpenStream(out var opened);
            audioStream = opened;
            if (opened is null)
            {
                // Nothing will dispose them with a stream.
                next.Dispose();
                handler.Dispose();
            }
        }
        int opens = Interlocked.Increment(ref _opens);
        audioStream?.Start(Constants.DefaultTimeoutNanos);
        if (opens > 1)
            Tarvo.Logging.Log.Info(audioStream is null ? "The stream could not be reopened after the disconnect" : "Stream reopened after the disconnect; the loop plays on");
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A restart racing the teardown on the error thread must not leave a stream behind.
        _closing = true;
        audioStream?.Dispose();
        audioStream = null;
    }
}
