/*
 * Sends a note through a real JACK connection and waits for the devices screen to count it. The
 * screen is polled frame by frame, since ports and events turn up at a time the test does not
 * control.
 */
using Sorvane.Demo.Screens.Music;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.Tests.Players;
using Tarvo;
using Tarvo.Gui;
using Tarvo.Hosting;
using Tarvo.Input;

namespace Sorvane.Demo.Tests.Screens.Music;

/// <summary>The devices screen over a JACK server of the test's own: its virtual port is listed and what it sends arrives.</summary>
[Collection(InProcessScreensCollection.Name)]
public sealed class MidiDevicesScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the server is up before the host. Dispose goes the other
    /// way and ends the native library in between, while the server still runs.
    /// </summary>
    private readonly JackServer _jack = JackServer.Start();
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);

    public void Dispose()
    {
        _host.Dispose();
        ZezeVuredove.SYNO_Terminate();
        _jack.Dispose();
    }

    [Fact]
    public void The_virtual_port_is_listed_as_an_input_and_notes_sent_to_it_are_received()
    {
        Gui.Current = new RecordingGui();
        InputState.Current = new InputState();
        var screen = new GameObject("Devices").AddComponent<MidiDevicesScreen>();
        // The deadline merely ends the wait; the assertion after the loop decides whether the port
        // was found.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!screen.Inputs.Any(n => n.StartsWith(MidiDevicesScreen.VirtualPortName, StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            _host.Frame();
            Thread.Sleep(5);
        }
        Assert.Contains(screen.Inputs, n => n.StartsWith(MidiDevicesScreen.VirtualPortName, StringComparison.Ordinal));
        for (int i = 0; i < 120; i++) _host.Frame(); // past the reader's next re-opening of its inputs
        Thread.Sleep(50);
        ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 60, Velocity = 100 }, ZezeVuredove.VirtualOutput);
        until = DateTime.UtcNow.AddSeconds(5);
        while (screen.ReceivedCount == 0 && DateTime.UtcNow < until)
        {
            _host.Frame();
            Thread.Sleep(5);
        }
        // Exactly one is expected, so a note delivered twice in the same frame fails too.
        Assert.Equal(1, screen.ReceivedCount);
    }
}
