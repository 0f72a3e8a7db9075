using Sorvane.Demo.App;
using Tarvo.Gui;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// The stream workflow in a window: a looping clip through a mixer and a low-pass filter on a low-latency output
/// stream, and the microphone sent over the loopback socket and played back, each with its switch and a status line.
/// </summary>
public sealed class StreamWorkflowScreen : DemoScreen
{
    private OboeStreamTester _tester = null!;
    private string _output = "";
    private string _input = "";
    private double _statusAt = -1;

    /// <inheritdoc/>
    protected override void Awake() => _tester = gameObject.AddComponent<OboeStreamTester>();

    /// <inheritdoc/>
    protected override void Update()
    {
        double now = Clock.Current.RealtimeSinceStartup;
        if (now - _statusAt < 0.25) return;
        _statusAt = now;
        _output = StreamStatus.Describe("Output", _tester.audioStream);
        _input = _tester.recording is null ? "Input: no capture stream (no microphone, or the loopback socket is taken)" : StreamStatus.Describe("Input", _tester.recordStream);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, Math.Min(760, c.Width), c.Height));
        Gui.Label("Output stream", GuiStyle.Heading);
        Gui.Label("A looping clip plays through a mixer on a low-latency output stream; a low-pass filter can follow it.", DemoTheme.DimParagraph);
        Gui.Space(4);
        if (_tester.loopPlayer is { } loop)
        {
            bool playing = Gui.Toggle(!loop.Pause, "Play the loop");
            if (playing == loop.Pause) _tester.OnTogglePlay();
        }
        if (_tester.lpf is { } lpf)
        {
            bool on = Gui.Toggle(lpf.Enable, "Low-pass filter (5 kHz)");
            if (on != lpf.Enable) _tester.OnToggleLPF();
        }
        Gui.Space(8);
        Gui.Label("Loop-back recording", GuiStyle.Heading);
        Gui.Label("The microphone's frames go over a local socket and come back into the mix, after the filter.", DemoTheme.DimParagraph);
        if (_tester.recording is { } rec)
        {
            bool sending = Gui.Toggle(!rec.Pause, "Send the recording");
            if (sending == rec.Pause) _tester.OnToggleRecording();
        }
        Gui.Space(12);
        Gui.Separator();
        Gui.Label(_output, GuiStyle.Mono);
        Gui.Label(_input, GuiStyle.Mono);
        Gui.EndArea();
    }
}
