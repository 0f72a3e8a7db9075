using System.Globalization;
using System.Runtime.InteropServices;
using Sorvane.Binding.Clip;
using Tarvo;
using Tarvo.Gui.Widgets;
using Tarvo.Input;
using Tarvo.Rendering;
using Tarvo.Video;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// The clip workflow: one 48000 Hz mixing source; a looping main clip with a volume; a one-shot on every frame in
/// which a touch (or click) begins; the microphone recorded to a raw float file; a mute switch for the screen's
/// video; and the source's latency every frame.
/// </summary>
/// <remarks>Everything here runs on the main thread; the plugin mixes and records on its own threads.</remarks>
public sealed class OboeTarvoTester : Component
{
    /// <summary>The resource of the one-shot clip (made by tools/make-clip-demo-clips.sh).</summary>
    public const string ShotClipResource = "AudioDemos/ClipShot";

    /// <summary>The resource of the main loop clip (made by tools/make-clip-demo-clips.sh).</summary>
    public const string LoopClipResource = "AudioDemos/ClipLoop";

    /// <summary>The recording's name under the application's external files folder.</summary>
    public const string RecordingFile = "/tmp.pcm";

    /// <summary>Status messages.</summary>
    public TextWidget Description = new();

    /// <summary>The screen's video, whose audio track 0 the mute switch acts on; none when the screen has no video.</summary>
    public VideoPlayer? VPlayer;

    /// <summary>The colour of a switched-on button.</summary>
    public Color EnableColor = Color.FromBytes(96, 214, 180);

    /// <summary>The latency read-out.</summary>
    public TextWidget Latency = new();

    /// <summary>The one-shot sound (screen data); the app's shot clip when left empty.</summary>
    public AudioClip? testClip1;

    /// <summary>The main loop (screen data); the app's loop clip when left empty.</summary>
    public AudioClip? testClip2;

    /// <summary>The mixing source.</summary>
    public OboeAudioSource? source;

    /// <summary>The main loop's player while it plays.</summary>
    public OboeAudioClipPlayer? player;

    /// <summary>Native copies of the two clips.</summary>
    public OboeAudioClip? clip1, clip2;

    /// <summary>The recorder while recording.</summary>
    public OboeAudioRecorder? recorder;

    /// <summary>The recording file while recording.</summary>
    public FileStream? fs;

    /// <summary>The switches.</summary>
    public bool isTouchPlay, isRecording, isMainPlaying;

    // The video's audio track, played on the same source and silenced while the video is muted.
    private OboeAudioClip? _videoClip;
    private OboeAudioClipPlayer? _videoAudio;

    // Read buffers of the recording drain, made once: a frame's drain reuses them.
    private readonly float[] _floats = new float[1024];

    /// <summary>Bytes written to the recording since it started.</summary>
    public long RecordedBytes { get; private set; }

    /// <summary>One-shots fired since the screen started.</summary>
    public int OneShots { get; private set; }

    /// <summary>Where the recording goes: the application's external files folder and "/tmp.pcm".</summary>
    public static string RecordingPath => Application.ExternalFilesPath + RecordingFile;

    /// <summary>Starts or stops the main loop, and colours <paramref name="button"/>.</summary>
    public void ToggleMainPlay(ButtonWidget button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!isMainPlaying)
        {
            if (source is not null && clip2 is not null)
            {
                player = new OboeAudioClipPlayer(clip2, playing: true, looping: true, oneShot: false);
                source.AddAudioPlayer(player);
            }
        }
        else if (player is not null)
        {
            player.Stop();
            source?.RemoveAudioPlayer(player);
            player.Dispose();
            player = null;
        }
        isMainPlaying = !isMainPlaying;
        button.Color = isMainPlaying ? EnableColor : Color.White;
    }

    /// <summary>Sets the main loop's volume to the slider's value while it plays.</summary>
    public void AdjustVolume(SliderWidget slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (isMainPlaying && player is not null) player.Volume = slider.Value;
    }

    /// <summary>Switches the one-shot on touch, and colours <paramref name="button"/>.</summary>
    public void ToggleTouchPlay(ButtonWidget button)
    {
        ArgumentNullException.ThrowIfNull(button);
        isTouchPlay = !isTouchPlay;
        button.Color = isTouchPlay ? EnableColor : Color.White;
    }

    /// <summary>Starts or stops recording to <see cref="RecordingPath"/>, and colours <paramref name="button"/>.</summary>
    public void ToggleRecording(ButtonWidget button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (isRecording)
        {
            StopRecording();
            button.Color = Color.White;
            return;
        }
        Application.RequestPermission("android.permission.RECORD_AUDIO");
        Application.RequestPermission("android.permission.READ_EXTERNAL_STORAGE");
        Application.RequestPermission("android.permission.WRITE_EXTERNAL_STORAGE");
        recorder = new OboeAudioRecorder(48000);
        if (!recorder.Functional)
        {
            Description.Text = recorder.Message ?? "";
            recorder.Dispose();
            recorder = null;
            return;
        }
        string path = RecordingPath;
        try
        {
            fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Description.Text = "Open file failed\n" + path;
            recorder.Dispose();
            recorder = null;
            return;
        }
        RecordedBytes = 0;
        Description.Text = string.Format(CultureInfo.InvariantCulture,
            "Recording Audio @{0}Hz, {1} channels, IEEE 32-Bit Float Format\nWrite to {2}", recorder.Frequency, recorder.ChannelCount, path);
        isRecording = true;
        button.Color = EnableColor;
    }

    /// <summary>Mutes or unmutes the video's audio track 0, and colours <paramref name="button"/>.</summary>
    public void ToggleMuteVideo(ButtonWidget button)
    {
        ArgumentNullException.ThrowIfNull(button);
        bool muted = VPlayer?.GetDirectAudioMute(0) ?? false;
        VPlayer?.SetDirectAudioMute(0, !muted);
        button.Color = muted ? Color.White : EnableColor;
    }

    /// <summary>Asks the engine to load the screen named <paramref name="name"/>.</summary>
    public static void SwitchScene(string name) => SceneManager.LoadScene(name);

    /// <inheritdoc/>
    protected override void Start()
    {
        source = new OboeAudioSource(48000, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, 384, 128);
        Description.Text += source.Functional ? "Successfully created.\n" : "Failed to create.\n";
        Description.Text += source.Message;
        testClip1 ??= Resources.LoadAudioClip(ShotClipResource);
        testClip2 ??= Resources.LoadAudioClip(LoopClipResource);
        if (testClip1 is not null) clip1 = new OboeAudioClip(testClip1, load: true);
        if (testClip2 is not null) clip2 = new OboeAudioClip(testClip2, load: true);
        if (VPlayer?.GetAudioTrack(0) is { } track)
        {
            _videoClip = new OboeAudioClip(track, load: true);
            _videoAudio = new OboeAudioClipPlayer(_videoClip, playing: true, looping: true, oneShot: false);
            source.AddAudioPlayer(_videoAudio);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (isTouchPlay && source is not null && clip1 is not null && TouchBegan(InputState.Current))
        {
            source.PlayOneShot(clip1);
            OneShots++;
        }
        if (isRecording) DrainRecording();
        if (_videoAudio is not null && VPlayer is not null)
        {
            _videoAudio.Playing = VPlayer.IsPlaying;
            _videoAudio.Volume = VPlayer.GetDirectAudioMute(0) ? 0f : VideoVolume;
        }
        Latency.Text = "Latency (AAudio Only): " + (source?.CalculateLatencyMillis() ?? 0).ToString("f2", CultureInfo.InvariantCulture) + " ms";
    }

    /// <summary>The video's sound under the clips.</summary>
    private const float VideoVolume = 0.25f;

    private static bool TouchBegan(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        }
        return false;
    }

    // What the recorder holds, within this frame; the file gets only the bytes read. A read that does not fill the
    // buffer has emptied the recorder and ends the drain: the microphone delivers a block every few milliseconds,
    // sooner than the read's timeout, so "until a read gives nothing" would never end the frame.
    private void DrainRecording()
    {
        if (recorder is null) return;
        int n;
        do
        {
            n = recorder.Read(_floats, 8333333);
            if (n == 0 || fs is null) break;
            try
            {
                fs.Write(MemoryMarshal.AsBytes(_floats.AsSpan(0, n)));
                RecordedBytes += n * sizeof(float);
            }
            catch (IOException e)
            {
                StopRecording();
                Description.Text = "Recording stopped: " + e.Message;
                return;
            }
        }
        while (n == _floats.Length);
    }

    private void StopRecording()
    {
        recorder?.Dispose();
        recorder = null;
        try
        {
            fs?.Dispose();
        }
        catch (IOException)
        {
            // The last bytes could not be flushed: the recording ends where it was written.
        }
        fs = null;
        isRecording = false;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopRecording();
        player?.Dispose();
        player = null;
        _videoAudio?.Dispose();
        source?.Dispose();
        clip1?.Dispose();
        clip2?.Dispose();
        _videoClip?.Dispose();
    }
}
