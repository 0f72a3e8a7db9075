/*
 * Shows a mixing source, its one-shots, recording and latency on the left, and a small generated
 * video on the right when there is room. Awake puts the video player and the tester on this
 * screen's own object; the tester does the audio work, and the screen turns clicks and slider
 * moves into calls on it. Update turns the tester's state into status strings, which OnGUI draws
 * along with the tester's own latency and description texts.
 */
using System.Globalization;
using Sorvane.Demo.App;
using Tarvo.Gui;
using Tarvo.Gui.Widgets;
using Tarvo.Rendering;
using Tarvo.Video;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// The clip workflow in a window: a mixing source with a looping main clip and its volume, one-shots fired by
/// touches and clicks, a microphone recording to a raw float file, a small video whose sound can be muted, and the
/// source's latency.
/// </summary>
public sealed class ClipWorkflowScreen : DemoScreen
{
    private const float ControlsWidth = 520;

    /// <summary>
    /// The widgets hold state and do not draw themselves here: OnGUI draws from their text, colour
    /// and range, and hands the same objects to the tester, so a change made to one shows at the
    /// next pass.
    /// </summary>
    private readonly ButtonWidget _main = new() { Text = "Main loop" };
    private readonly ButtonWidget _touch = new() { Text = "One-shot on touch" };
    private readonly ButtonWidget _record = new() { Text = "Record the microphone" };
    private readonly ButtonWidget _mute = new() { Text = "Mute the video" };
    private readonly SliderWidget _volume = new() { Min = 0, Max = 1, Value = 1 };
    private OboeTarvoTester _tester = null!;
    private VideoPlayer _video = null!;
    private string _players = "";
    private string _recorded = "";

    /// <inheritdoc/>
    protected override void Awake()
    {
        // The video player is created and filled first because the tester is given a reference to
        // it. Without the default clip the video simply gets no audio track.
        _video = gameObject.AddComponent<VideoPlayer>();
        _video.FrameRate = 4;
        _video.Frames = VideoFrames();
        if (LoopAudioClipPlayer.LoadDefaultClip() is { } soundtrack) _video.AddAudioTrack(soundtrack);
        _tester = gameObject.AddComponent<OboeTarvoTester>();
        _tester.VPlayer = _video;
        _tester.EnableColor = DemoTheme.Accent;
    }

    // Eight pictures of a slow colour wheel.
    private static Color[] VideoFrames()
    {
        var frames = new Color[8];
        for (int i = 0; i < frames.Length; i++)
        {
            // Dividing by the frame count spreads the hues over one turn without repeating the
            // first at the end. The channels are about a third of a turn (2.1 radians) apart and
            // stay within 0.15 to 0.75: frame 0 has red 0.75 and green and blue near 0.30. At 4
            // frames a second the eight last two seconds.
            double a = 2 * Math.PI * i / frames.Length;
            frames[i] = new Color((float)(0.45 + 0.3 * Math.Cos(a)), (float)(0.45 + 0.3 * Math.Cos(a - 2.1)), (float)(0.45 + 0.3 * Math.Cos(a + 2.1)));
        }
        return frames;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The source may be null, in which case the line is left empty.
        var source = _tester.source;
        _players = source is null ? "" : "Players in the mix: " + source.PlayerCount.ToString(CultureInfo.InvariantCulture)
            + "    one-shots fired: " + _tester.OneShots.ToString(CultureInfo.InvariantCulture);
        _recorded = _tester.isRecording ? "Recorded: " + (_tester.RecordedBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KiB" : "";
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, Math.Min(ControlsWidth, c.Width), c.Height));
        Gui.Label("Mixing source", GuiStyle.Heading);
        Gui.Label("Clips are copied into the audio plugin once; the plugin mixes them on its own audio thread.", DemoTheme.DimParagraph);
        Gui.Space(6);
        if (Button(_main)) _tester.ToggleMainPlay(_main);
        Gui.BeginHorizontal();
        Gui.Label("Volume", width: 80);
        float v = Gui.Slider(_volume.Value, _volume.Min, _volume.Max, 300, "%.2f");
        Gui.EndHorizontal();
        // The tester takes the whole widget, so the new value must be stored in it before the
        // call; passes that leave the slider alone make no call.
        if (v != _volume.Value)
        {
            _volume.Value = v;
            _tester.AdjustVolume(_volume);
        }
        Gui.Space(6);
        if (Button(_touch)) _tester.ToggleTouchPlay(_touch);
        Gui.Label("When on, every touch or click that begins fires the one-shot clip.", DemoTheme.DimParagraph);
        Gui.Space(6);
        if (Button(_record)) _tester.ToggleRecording(_record);
        Gui.Label(_recorded, GuiStyle.Mono);
        Gui.Space(6);
        if (Button(_mute)) _tester.ToggleMuteVideo(_mute);
        Gui.Space(10);
        Gui.Separator();
        Gui.Label(_tester.Latency.Text, GuiStyle.Mono);
        Gui.Label(_players, GuiStyle.Mono);
        Gui.EndArea();

        float x = c.X + ControlsWidth + 24;
        // The right column needs at least 200 units after the controls and the gap, so it is left
        // out when the content is narrower than 744. The first area is already closed here, which
        // keeps the begin and end calls paired. At a width of 1000 the column gets 456.
        if (c.Width - ControlsWidth - 24 < 200) return;
        Gui.BeginArea(new GuiRect(x, c.Y, Math.Min(560, c.X + c.Width - x), c.Height), framed: false);
        Gui.Label("Video", GuiStyle.Heading);
        GuiRect screen = Gui.Reserve(400, 225);
        Gui.FillRect(screen, _video.CurrentColor, 6);
        Gui.DrawText(new System.Numerics.Vector2(screen.X + 12, screen.Y + 10), "frame " + (_video.Frame + 1).ToString(CultureInfo.InvariantCulture) + " / " + _video.Frames.Count.ToString(CultureInfo.InvariantCulture), GuiStyle.Mono);
        Gui.Label(_video.GetDirectAudioMute(0) ? "Sound: muted" : "Sound: on (the stream demos' loop, quietly)", DemoTheme.Dim);
        Gui.Space(10);
        Gui.Label("Status", GuiStyle.Heading);
        Gui.Label(_tester.Description.Text, DemoTheme.DimParagraph);
        Gui.EndArea();
    }

    private bool Button(ButtonWidget button)
    {
        // The GUI colour is shared by later controls, so it is put back after the button to keep
        // the tint from spreading.
        Color saved = Gui.Color;
        Gui.Color = button.Color;
        bool clicked = Gui.Button(button.Text, 280);
        Gui.Color = saved;
        return clicked;
    }
}
