/*
 * Adds an OboeStreamErrorHandlerDemo component in Awake, which owns the stream and the loop, and
 * keeps only display text itself. Update polls that component and caches two status lines, which
 * OnGUI draws. The button injects ErrorDisconnected into the current stream, the one result on
 * which RestartErrorHandler disposes it and calls Restart.
 */
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Demo.App;
using Tarvo.Gui;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>
/// Stream error handling in a window: a looping clip on an output stream whose error handler opens a new stream when
/// the device is lost. A button makes the stream report a disconnect, as an unplugged device would.
/// </summary>
public sealed class StreamErrorsScreen : DemoScreen
{
    private OboeStreamErrorHandlerDemo _demo = null!;
    private string _status = "";
    private string _opened = "";
    /// <summary>
    /// Time of the last refresh in seconds; -1 lies far enough back that the next Update refreshes
    /// at once.
    /// </summary>
    private double _statusAt = -1;

    /// <inheritdoc/>
    protected override void Awake() => _demo = gameObject.AddComponent<OboeStreamErrorHandlerDemo>();

    /// <inheritdoc/>
    protected override void Update()
    {
        double now = Clock.Current.RealtimeSinceStartup;
        if (now - _statusAt < 0.25) return;
        _statusAt = now;
        _status = StreamStatus.Describe("Output", _demo.audioStream);
        int opens = _demo.Restarts;
        // The first open is not a reopening: 3 opens read as "reopened 2 times".
        _opened = opens <= 1
            ? "Streams opened: " + opens.ToString(CultureInfo.InvariantCulture)
            : "Streams opened: " + opens.ToString(CultureInfo.InvariantCulture) + " (reopened " + (opens - 1).ToString(CultureInfo.InvariantCulture) + (opens == 2 ? " time" : " times") + " after an error)";
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        GuiRect c = Content;
        Gui.BeginArea(new GuiRect(c.X, c.Y, Math.Min(760, c.Width), c.Height));
        Gui.Label("Reopening a lost stream", GuiStyle.Heading);
        Gui.Label("When the stream reports an error, its handler closes it on the error thread and opens a new one over the same loop.", DemoTheme.DimParagraph);
        Gui.Space(4);
        // The loop player is null until the component's Start has run; it outlives restarts, so a
        // pause holds across a reopened stream.
        if (_demo.loopPlayer is { } loop) loop.Pause = !Gui.Toggle(!loop.Pause, "Play the loop");
        Gui.Space(4);
        if (Gui.Button("Simulate a disconnect", 0, 38)) Disconnect();
        Gui.Space(12);
        Gui.Separator();
        Gui.Label(_opened, GuiStyle.Mono);
        Gui.Label(_status, GuiStyle.Mono);
        Gui.EndArea();
    }

    private void Disconnect()
    {
        // Read once into a local, because a restart on the error thread can replace the field
        // between the check and the use.
        AudioStream? stream = _demo.audioStream;
        if (stream is null || stream.IsDisposed)
        {
            Log.Warning("No stream to disconnect");
            return;
        }
        Result r = OfflineAudio.InjectError(stream, Result.ErrorDisconnected);
        if (r != Result.OK) Log.Warning("The stream did not take the disconnect: " + ResultText.Of(r));
        _statusAt = -1;
    }
}
