/*
 * Checks the reader and the static device bridge without hardware: FakeDeviceLibrary supplies
 * queued input messages and a status, and records what is sent. A typical test installs the fake,
 * creates a host and a reader, queues messages and then steps 10 ms frames, as the reader starts
 * and polls inside a frame. Results are read from the OnEventInputMidi handler, the log or the
 * fake's static members. Those members and the bridge are shared state, so each test sets up its
 * own and Dispose resets the loading.
 */
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Tests.Players;

/// <summary>The device bridge and the input reader over a library of the test's own.</summary>
[Collection(PlayerCollection.Name)]
public sealed class MidiInReaderTests : IDisposable
{
    private readonly ImSoundFont? _previous = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;

    public MidiInReaderTests()
    {
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
    }

    public void Dispose()
    {
        RavoVedizeGlobal.ImSFCurrent = _previous;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        // Drops whatever functions a test put in place, including the null set of the test without
        // a library.
        ZezeVuredove.ResetLoading();
    }

    private static MidiInReader NewReader(string name = "Reader", Action<MidiInReader>? configure = null)
    {
        var reader = new GameObject(name).AddComponent<MidiInReader>();
        reader.SYNO_EnableFreeSynthRate = true;
        reader.OutputRate = TestSoundFont.Rate;
        reader.indexBuffSize = 0;
        // Runs before the first frame, so the reader starts with the test's own settings.
        configure?.Invoke(reader);
        return reader;
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void The_library_version_decides_whether_it_initialises(int version, bool ready)
    {
        // Version 11 is refused and 12 accepted. On refusal the fake's InitCode must stay 0, and
        // each of the two log lines must appear exactly once.
        using var fake = new FakeDeviceLibrary(version);
        using var log = new LogCapture();
        Assert.Equal(ready, ZezeVuredove.SYNO_Init());
        Assert.Equal(ready ? ZezeVuredove.InitCode : 0, FakeDeviceLibrary.InitCode);
        Assert.Equal(ready ? 0 : 1, log.Count("The SYNO ZezeVuredove Plugin version is incorrect or not found."));
        Assert.Equal(ready ? 0 : 1, log.Count("Look here to get the most recent version of the ZezeVuredove plugin:"));
    }

    [Fact]
    public void Without_the_library_nothing_throws_and_the_reader_stays_inactive()
    {
        // A null function set stands for a library that failed to load. Calls then have to return
        // null or 0 and leave NODRIVER as the status.
        ZezeVuredove.UseFunctions(null, "not found");
        using var host = HeadlessHost.ForTests(0.01);
        using var log = new LogCapture();
        var reader = NewReader();
        host.Frame();
        host.Frame();
        Assert.False(reader.MidiKeyboardReady);
        Assert.Null(ZezeVuredove.SYNO_Read());
        Assert.Equal(0, ZezeVuredove.SYNO_CountInp());
        Assert.Null(ZezeVuredove.SYNO_GetInpName(3));
        Assert.Equal(PluginError.NODRIVER, ZezeVuredove.SYNO_LastStatus);
        // Nothing is asserted about this send; it only has to return without throwing.
        ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Value = 60, Velocity = 90 }, 0);
        Assert.StartsWith("ZezeVuredove Plugin not found, please see here to setup ", ZezeVuredove.msgPluginsNotFound);
        MidiInReader.ErrorMidiPlugin();
        Assert.Contains(log.Lines, l => l.StartsWith("MidiPlugin not found, please see here a setup description ", StringComparison.Ordinal));
    }

    [Fact]
    public void Polling_reads_a_hundred_messages_a_frame_and_plays_them()
    {
        // Using declarations are disposed in reverse order, so the host and its reader go before
        // the fake they call.
        using var fake = new FakeDeviceLibrary();
        using var host = HeadlessHost.ForTests(0.01);
        var reader = NewReader();
        var seen = new List<SYNOEvent>();
        reader.OnEventInputMidi = seen.Add;
        // Keys run from 40 to 79 and repeat. With 150 messages queued, the limit of 100 a frame
        // shows as 100 after the first frame and 150 after the second.
        for (int i = 0; i < 150; i++) FakeDeviceLibrary.Received.Enqueue(FakeDeviceLibrary.Message(0x90, 40 + i % 40, 100, 3));
        host.Frame(); // starts, then reads
        Assert.True(reader.MidiKeyboardReady);
        Assert.Equal(100, seen.Count);
        host.Frame();
        Assert.Equal(150, seen.Count);
        // Status 0x90 is a note-on for channel 0, and the last argument of Message, 3, comes back
        // as the event's source.
        Assert.All(seen, e => Assert.Equal((SYNOCommand.NoteOn, 0, 100, 3u), (e.Command, e.Channel, e.Velocity, e.Source)));
        Assert.True(reader.ActiveVoices!.Count > 0);

        // A note-on of velocity 0 is a note-off on that channel.
        FakeDeviceLibrary.Received.Enqueue(FakeDeviceLibrary.Message(0x90, 60, 0));
        host.Frame();
        Assert.Equal((SYNOCommand.NoteOff, 0, 60, 0), (seen[^1].Command, seen[^1].Channel, seen[^1].Value, seen[^1].Velocity));
    }

    /// <summary>
    /// The cases cover note-on, control change, program change, pitch bend and a system message,
    /// since each kind fills different fields of the event.
    /// </summary>
    [Theory]
    [InlineData(0x93UL, 60, 0)]    // a note-on of velocity 0: a note-off
    [InlineData(0x91UL, 61, 99)]
    [InlineData(0xB4UL, 7, 100)]
    [InlineData(0xC2UL, 5, 0)]
    [InlineData(0xE0UL, 0, 0x40)]
    [InlineData(0xF8UL, 0, 0)]
    public void A_reused_event_refilled_from_a_message_equals_a_new_one(ulong status, int d1, int d2)
    {
        // Packs the message into one number: 7 in the low 32 bits, then one byte each for the
        // status and the two data values. The first case, 0x93 with 60 and 0, gives
        // 0x3C9300000007.
        ulong data = 7 | status << 32 | (ulong)d1 << 40 | (ulong)d2 << 48;
        var fresh = new SYNOEvent(data);
        // Starts from values unlike those of a new event, so any field that Refill forgets to
        // reset shows up as a difference.
        var reused = new SYNOEvent { Command = SYNOCommand.MetaEvent, Track = 3, Tick = 99, Info = "old", Delay = 40, Duration = 500, Channel = 9, Controller = SYNOController.Pan, Velocity = 3, Value = 12, Tag = "x" };
        reused.TransposeValue(5);
        reused.Refill(data);
        Assert.Equal(fresh.ToString(), reused.ToString());
        // The fields are compared one by one as well, so a leftover that ToString does not print
        // is still caught.
        Assert.Equal((fresh.Command, fresh.Channel, fresh.Value, fresh.Velocity, fresh.Controller, fresh.Duration, fresh.Delay, fresh.Source, fresh.Track, fresh.Tick, fresh.Info, fresh.Tag),
            (reused.Command, reused.Channel, reused.Value, reused.Velocity, reused.Controller, reused.Duration, reused.Delay, reused.Source, reused.Track, reused.Tick, reused.Info, reused.Tag));
    }

    [Fact]
    public void With_reading_off_nothing_is_read_but_the_inputs_are_reopened_on_schedule()
    {
        using var fake = new FakeDeviceLibrary();
        using var host = HeadlessHost.ForTests(0.01);
        var reader = NewReader(configure: r =>
        {
            r.SYNO_ReadMidiInput = false;
            r.SYNO_DelayToRefreshDeviceMilliSeconds = 100;
        });
        int seen = 0;
        reader.OnEventInputMidi = _ => seen++;
        FakeDeviceLibrary.Received.Enqueue(FakeDeviceLibrary.Message(0x90, 60, 100));
        // At one re-opening per 100 ms, 51 frames of 10 ms should give about five. The range of 4
        // to 6 leaves room for where the first one falls.
        for (int i = 0; i < 51; i++) host.Frame(); // half a second of 10 ms frames
        Assert.Equal(0, seen);
        // The message must still be queued: with reading off it may not be taken and thrown away.
        Assert.Single(FakeDeviceLibrary.Received);
        Assert.InRange(FakeDeviceLibrary.OpenAllCalls, 4, 6);
    }

    [Fact]
    public void A_status_after_reopening_is_logged_by_name_and_handler_errors_do_not_stop_reading()
    {
        using var fake = new FakeDeviceLibrary();
        using var host = HeadlessHost.ForTests(0.01);
        using var log = new LogCapture();
        var reader = NewReader();
        int calls = 0;
        // Throws on every event. Two calls and two log entries therefore show that the first
        // failure did not keep the second message from being read.
        reader.OnEventInputMidi = _ => { calls++; throw new InvalidOperationException("handler fault"); };
        // Set before the first frame, so the reader meets the error status as soon as it opens the
        // inputs.
        FakeDeviceLibrary.Status = (int)PluginError.BADDEVICEID;
        FakeDeviceLibrary.Received.Enqueue(FakeDeviceLibrary.Message(0x90, 60, 100));
        FakeDeviceLibrary.Received.Enqueue(FakeDeviceLibrary.Message(0x80, 60, 0));
        host.Frame();
        host.Frame();
        Assert.Equal(2, calls);
        Assert.Contains("MIDI Keyboard error, status: BADDEVICEID", log.Lines);
        Assert.Equal(2, log.Count("OnEventInputMidi: exception detected. Check the callback code"));
        // The name lookup must report LASTERROR as MOREDATA.
        Assert.Equal("MOREDATA", ZezeVuredove.StatusName(PluginError.LASTERROR));
    }

    [Fact]
    public void Two_readers_warn_with_their_count_and_both_start()
    {
        using var fake = new FakeDeviceLibrary();
        using var host = HeadlessHost.ForTests(0.01);
        using var log = new LogCapture();
        // Both readers exist before the first frame, so the check made at start finds two. The
        // warning must not keep either of them from getting ready.
        var a = NewReader("A");
        var b = NewReader("B");
        host.Frame();
        Assert.True(a.MidiKeyboardReady && b.MidiKeyboardReady);
        Assert.Contains("No more than one MidiInReader must be present in your hierarchy, we found 2 MidiInReader.", log.Lines);
    }

    [Fact]
    public void Delayed_sends_leave_no_earlier_than_their_delay_and_in_order_and_others_at_once()
    {
        using var fake = new FakeDeviceLibrary();
        // At once: written on the calling thread before the call returns.
        ZezeVuredove.SYNO_PlayEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 2, Value = 60, Velocity = 90 }, 4);
        // There is no waiting here, so a send handed to another thread would fail the test.
        Assert.True(FakeDeviceLibrary.Written.TryPeek(out var first));
        // The bytes run from low to high: 0x92 is a note-on for channel 2, 0x3C is key 60 and 0x5A
        // is velocity 90.
        Assert.Equal((4, 0x5A3C92UL), (first.Device, first.Data));

        // Delayed: a sender on a clock of the test's own (the engine's clock is shared with tests running beside).
        var written = new System.Collections.Concurrent.ConcurrentQueue<(ulong Data, long At)>();
        var sender = new DelayedMidiSender((_, data) => written.Enqueue((data, System.Diagnostics.Stopwatch.GetTimestamp())), new RealClock());
        // Taken before the first Post, so a measured time can only be longer than the real delay
        // and the lower bounds below hold.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        sender.Post(4, 61, 250);
        sender.Post(4, 62, 250);
        // Posted last but due first, so 63 must overtake the others. 61 and 62 share a delay and
        // must keep the order in which they were posted.
        sender.Post(4, 63, 100);
        Assert.True(SpinWait.SpinUntil(() => written.Count == 3, 5000));
        var all = written.ToArray();
        Assert.Equal([63UL, 61UL, 62UL], all.Select(w => w.Data));
        double Ms(long at) => System.Diagnostics.Stopwatch.GetElapsedTime(start, at).TotalMilliseconds;
        Assert.True(Ms(all[0].At) >= 100, "the 100 ms send left after " + Ms(all[0].At) + " ms");
        Assert.True(Ms(all[1].At) >= 250, "the 250 ms send left after " + Ms(all[1].At) + " ms");
        // Sent messages must not stay in the sender's count.
        Assert.Equal(0, sender.Count);
    }
}
