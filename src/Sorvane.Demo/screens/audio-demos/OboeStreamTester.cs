using System.Net;
using System.Net.Sockets;
using Sorvane.Binding;
using Tarvo;
using Tarvo.Logging;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// The stream workflow: a two-channel 48000 Hz output stream whose mixer plays a looping clip through a switchable
/// low-pass filter, and an input stream whose frames travel over a loopback TCP connection back into that mixer.
/// </summary>
/// <remarks>Engine calls and the toggles come on the main thread; the mixer and the recording run on the streams' audio threads.</remarks>
public sealed class OboeStreamTester : Component
{
    /// <summary>The loopback port of the recording path.</summary>
    public const int DefaultPort = 54433;

    /// <summary>The two-channel clip to loop (screen data); the app's loop clip when left empty.</summary>
    public AudioClip? PlayingClip;

    /// <summary>The loopback port; 0 lets the system choose a free one.</summary>
    public int Port = DefaultPort;

    /// <summary>The output stream, or none when it did not open.</summary>
    public AudioStream? audioStream;

    /// <summary>The input stream, or none when it did not open.</summary>
    public AudioStream? recordStream;

    /// <summary>The output stream's data callback.</summary>
    public Mixer? mixer;

    /// <summary>The loop, first processor of the mixer.</summary>
    public LoopAudioClipPlayer? loopPlayer;

    /// <summary>The filter, after the loop.</summary>
    public LowPassFilter? lpf;

    /// <summary>The input stream's data callback.</summary>
    public Recording? recording;

    /// <summary>Plays the frames that come back, after the filter.</summary>
    public RecordingPlayback? playback;

    private TcpListener? _listener;
    private TcpClient? _server;
    private TcpClient? _client;

    /// <summary>Pauses or resumes the loop.</summary>
    public void OnTogglePlay()
    {
        if (loopPlayer is not null) loopPlayer.Pause = !loopPlayer.Pause;
    }

    /// <summary>Switches the low-pass filter.</summary>
    public void OnToggleLPF()
    {
        if (lpf is not null) lpf.Enable = !lpf.Enable;
    }

    /// <summary>Pauses or resumes sending the captured frames.</summary>
    public void OnToggleRecording()
    {
        if (recording is not null) recording.Pause = !recording.Pause;
    }

    /// <summary>Asks the engine to load the screen named <paramref name="name"/>.</summary>
    public static void SwitchScene(string name) => SceneManager.LoadScene(name);

    /// <inheritdoc/>
    protected override void Start()
    {
        // The desktop needs no runtime permission for the microphone or storage.
        PlayingClip ??= LoopAudioClipPlayer.LoadDefaultClip();
        OboeManager.Initialize();

        mixer = new Mixer();
        using (var builder = Describe(Direction.Output))
        {
            var handler = new DefaultErrorHandler();
            builder.DataCallback = mixer;
            builder.ErrorCallback = handler;
            if (builder.OpenStream(out audioStream) != Result.OK) handler.Dispose();
        }
        loopPlayer = new LoopAudioClipPlayer(PlayingClip);
        lpf = new LowPassFilter();
        mixer.processors.Add(loopPlayer);
        mixer.processors.Add(lpf);

        ConnectLoopback();
        if (_server is not null && _client is not null)
        {
            recording = new Recording(_server);
            playback = new RecordingPlayback(_client);
            using var builder = Describe(Direction.Input);
            var handler = new DefaultErrorHandler();
            builder.DataCallback = recording;
            builder.ErrorCallback = handler;
            var opened = builder.OpenStream(out recordStream);
            if (opened == Result.ErrorInternal) Log.Error("Check if APP's recording permission is permitted.");
            if (recordStream is null)
            {
                recording.Dispose();
                handler.Dispose();
            }
            mixer.processors.Add(playback);
        }

        audioStream?.Start(Constants.DefaultTimeoutNanos);
        recordStream?.Start(Constants.DefaultTimeoutNanos);

        lpf.Enable = false;
        if (recording is not null) recording.Pause = true;
    }

    private static AudioStreamBuilder Describe(Direction direction) => new()
    {
        Format = AudioFormat.Float,
        ChannelCount = 2,
        SampleRate = 48000,
        AudioApi = AudioApi.Unspecified,
        PerformanceMode = PerformanceMode.LowLatency,
        SharingMode = SharingMode.Exclusive,
        BufferCapacityInFrames = 384,
        IsFormatConversionAllowed = true,
        Direction = direction,
    };

    /// <summary>Listens on the IPv4 loopback only, connects a client to itself and accepts it; at most a second each way.</summary>
    private void ConnectLoopback()
    {
        try
        {
            _listener = new TcpListener(IPAddress.Loopback, Port);
            _listener.Start();
            int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _client = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
            Task connect = _client.ConnectAsync(IPAddress.Loopback, port);
            Task<TcpClient> accept = _listener.AcceptTcpClientAsync();
            // The client is ours: a connection from anything else on the machine is not taken as the recording path.
            if (accept.Wait(1000)) _server = accept.Result;
            if (!connect.Wait(1000) || _server is null)
            {
                Log.Error("Thread TCP connect failed.");
                CloseLoopback();
                return;
            }
            _server.NoDelay = true;
            if (!SameConnection(_server, _client))
            {
                Log.Error("Thread TCP connect failed.");
                CloseLoopback();
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ObjectDisposedException)
        {
            Log.Error("Thread TCP connect failed.");
            CloseLoopback();
        }
    }

    private static bool SameConnection(TcpClient server, TcpClient client) =>
        server.Client.RemoteEndPoint is IPEndPoint remote && client.Client.LocalEndPoint is IPEndPoint local
        && remote.Port == local.Port && IPAddress.IsLoopback(remote.Address);

    private void CloseLoopback()
    {
        _server?.Dispose();
        _client?.Dispose();
        _listener?.Stop();
        _listener?.Dispose();
        _server = null;
        _client = null;
        _listener = null;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        audioStream?.Dispose();
        recordStream?.Dispose();
        audioStream = null;
        recordStream = null;
        CloseLoopback();
    }
}
