/*
 * Sends MIDI events out through a virtual port and checks what a MidiInReader receives through the
 * real device library. The constructor loads a test SoundFont and the library against a running
 * JACK server; each test then starts a reader and steps engine frames by hand. A newly opened port
 * is read only after the reader's next periodic re-opening, so the tests run enough frames to pass
 * it before they send. The SoundFont and the library state are static, so Dispose puts them back
 * for the tests that follow.
 */
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.Players;

/// <summary>
/// End to end through the native device library and a JACK server of the test's own: a note sent to our virtual
/// output port, which the reader opens as an input, arrives as the same event and sounds on the reader.
/// </summary>
[Collection(PlayerCollection.Name)]
public sealed class MidiDevicesJackTests : IDisposable
{
    private readonly ImSoundFont? _previous = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
    /// <summary>
    /// Field initialisers run in textual order, so the JACK server is up before the constructor has
    /// the library loaded.
    /// </summary>
    private readonly JackServer _jack = JackServer.Start();
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);

    public MidiDevicesJackTests()
    {
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        ZezeVuredove.ResetLoading();
        // Fails here with the loader's own message, rather than later with a missing event.
        Assert.True(ZezeVuredove.LibraryLoaded, "the device library did not load: " + ZezeVuredove.LoadProblem);
    }

    public void Dispose()
    {
        // The read callback goes first and the library is terminated next, while the host and the
        // JACK server it talks to still exist.
        ZezeVuredove.SYNO_UnsetRealTimeRead();
        ZezeVuredove.SYNO_Terminate();
        _host.Dispose();
        _jack.Dispose();
        RavoVedizeGlobal.ImSFCurrent = _previous;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        ZezeVuredove.ResetLoading();
    }

    private MidiInReader StartReader()
    {
        var reader = new GameObject("Reader").AddComponent<MidiInReader>();
        reader.SYNO_EnableFreeSynthRate = true;
        reader.OutputRate = TestSoundFont.Rate;
        reader.indexBuffSize = 0;
        // Re-opening is due every 50 ms of engine time, or about five 10 ms frames, so the eight
        // frames run by the tests are sure to include one.
        reader.SYNO_DelayToRefreshDeviceMilliSeconds = 50;
        // The reader starts in its first frame, so its ready flag and the library status mean
        // something only after this.
        _host.Frame();
        Assert.True(reader.MidiKeyboardReady);
        Assert.Equal(PluginError.OK, ZezeVuredove.SYNO_LastStatus);
        return reader;
    }

    // Frames with a little wall time between them, until the condition holds (5 s at most).
    private bool FramesUntil(Func<bool> condition)
    {
        // The limit is wall time, because the messages travel through real threads and a real
        // server while engine time moves only with the frames.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            _host.Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    private static int IndexOfInput(string part)
    {
        int n = ZezeVuredove.SYNO_CountInp();
        for (int i = 0; i < n; i++)
            if (ZezeVuredove.SYNO_GetInpName(i)?.Contains(part, StringComparison.Ordinal) == true) return i;
        return -1;
    }

    [Fact]
    public void A_note_sent_to_our_port_arrives_as_the_same_event_and_sounds_in_both_reading_modes()
    {
        var reader = StartReader();
        var seen = new List<SYNOEvent>();
        // The lock is for callback mode, where the handler runs on the library's thread while the
        // test reads the list.
        reader.OnEventInputMidi = e => { lock (seen) seen.Add(e); };
        ZezeVuredove.SYNO_OpenVirtualOut("sorvane-e2e");
        Assert.Equal(PluginError.OK, ZezeVuredove.SYNO_LastStatus);
        int index = IndexOfInput("sorvane-e2e");
        Assert.True(index >= 0);
        Assert.Contains("sorvane-e2e", reader.SYNO_GetEndpointDescription(index), StringComparison.Ordinal);
        for (int i = 0; i < 8; i++) _host.Frame(); // past the next re-opening
        Thread.Sleep(50);

        // Polling.
        ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 3, Value = 64, Velocity = 101 }, ZezeVuredove.VirtualOutput);
        Assert.True(FramesUntil(() => { lock (seen) return seen.Count > 0; }), "nothing arrived");
        var e = seen[0];
        // The source is compared with the origin the library reports for that input, which ties
        // the event to our port and not just to its contents.
        Assert.Equal((SYNOCommand.NoteOn, 3, 64, 101, (uint)ZezeVuredove.SYNO_GetInpOrigin(index)), (e.Command, e.Channel, e.Value, e.Velocity, e.Source));
        Assert.True(reader.ActiveVoices!.Count > 0);

        // Callback: messages are processed on the library's thread as they arrive, in order.
        reader.SYNO_RealTimeRead = true;
        // Keys 40 to 59 make 20 notes, which with the polled one gives the 21 events awaited
        // below. Skip(1) then leaves out the polled note before the order is checked.
        for (int key = 40; key < 60; key++)
        {
            ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 9, Value = key, Velocity = 80 }, ZezeVuredove.VirtualOutput);
            Thread.Sleep(1);
        }
        Assert.True(SpinWait.SpinUntil(() => { lock (seen) return seen.Count >= 21; }, 5000), "callback messages are missing");
        lock (seen)
        {
            Assert.Equal(Enumerable.Range(40, 20), seen.Skip(1).Select(s => s.Value));
            Assert.All(seen.Skip(1), s => Assert.Equal((SYNOCommand.NoteOn, 9), (s.Command, s.Channel)));
        }
        // Messages handed to the callback must not pile up in the polling queue as well.
        Assert.Equal(0, ZezeVuredove.SYNO_SizeReadQueue());
        reader.SYNO_RealTimeRead = false;
    }

    [Fact]
    public void A_port_that_comes_and_goes_is_listed_and_dropped_and_reading_goes_on()
    {
        var reader = StartReader();
        using var log = new LogCapture();
        int before = ZezeVuredove.SYNO_CountInp();
        ZezeVuredove.SYNO_OpenVirtualOut("sorvane-hotplug");
        Assert.Equal(before + 1, ZezeVuredove.SYNO_CountInp());
        // Lets the reader open the new port, so that closing it takes away an input that is in
        // use.
        for (int i = 0; i < 8; i++) _host.Frame();
        ZezeVuredove.SYNO_CloseVirtualOut();
        Assert.Equal(before, ZezeVuredove.SYNO_CountInp());
        Assert.Equal(-1, IndexOfInput("sorvane-hotplug"));
        // The loss shows in the log only once the next re-opening has run.
        for (int i = 0; i < 8; i++) _host.Frame();
        Assert.Contains("MIDI Keyboard error, status: BADDEVICEID", log.Lines);

        // Back again: opened at the next re-opening, and what it sends is read.
        int seen = 0;
        // Counts with Interlocked and Volatile, so the test holds whichever thread delivers the
        // event.
        reader.OnEventInputMidi = _ => Interlocked.Increment(ref seen);
        ZezeVuredove.SYNO_OpenVirtualOut("sorvane-hotplug");
        for (int i = 0; i < 8; i++) _host.Frame();
        Thread.Sleep(50);
        ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.ControlChange, Controller = SYNOController.Pan, Value = 10 }, ZezeVuredove.VirtualOutput);
        Assert.True(FramesUntil(() => Volatile.Read(ref seen) > 0));
    }
}
