using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

/// <summary>A load and a rewrite keep system-exclusive messages and the metas the record has no field for, and say what they cannot write.</summary>
[Collection(MidiMapsCollection.Name)]
public class RoundTripKeepsTests
{
    /// <summary>One track of nothing but an SMPTE offset, a MIDI port, a sequencer-specific meta, a marker and a GM-on SysEx.</summary>
    private static byte[] OnlyMetas() => new SmfBytes(1, 1, 480).Track()
        .Ev(0, 0xFF, 0x54, 5, 0x60, 0, 0, 0, 0)       // SMPTE offset 1:00:00:00.00 (30 fps)
        .Ev(0, 0xFF, 0x21, 1, 2)                      // MIDI port 2
        .Ev(0, 0xFF, 0x7F, 3, 0, 0, 0x41)             // sequencer-specific, a manufacturer id
        .Ev(0, 0xFF, 0x06, 4, (byte)'m', (byte)'a', (byte)'r', (byte)'k')
        .Ev(10, 0xF0, 5, 0x7E, 0x7F, 0x09, 0x01, 0xF7) // GM system on
        .End().ToArray();

    private static List<SYNOEvent> Load(byte[] bytes)
    {
        var load = new MidiLoad();
        Assert.True(load.SYNO_Load(bytes));
        return load.SYNO_MidiEvents!;
    }

    private static byte[] Rewrite(List<SYNOEvent> events, out SYNOWriter writer)
    {
        writer = new SYNOWriter(480);
        Assert.True(writer.ImportFromEventsList(events, 480, 0, "kept"));
        writer.StableSortEvents();
        using var ms = new MemoryStream();
        Assert.True(writer.WriteToStream(ms));
        return ms.ToArray();
    }

    [Fact]
    public void Sysex_and_payload_metas_are_loaded_with_their_bytes_and_written_back_unchanged()
    {
        var first = Load(OnlyMetas());
        var sysex = Assert.Single(first, e => e.Command == SYNOCommand.Sysex);
        Assert.Equal([0x7E, 0x7F, 0x09, 0x01, 0xF7], sysex.Data);
        Assert.Equal([0x60, 0, 0, 0, 0], first.Single(e => e.Meta == SYNOMeta.SmpteOffset).Data);

        byte[] written = Rewrite(first, out var writer);
        Assert.Equal(5, writer.WrittenEvents);
        Assert.Empty(writer.NotWritten);
        var again = Load(written);   // our own reader takes the file: every track ends with its end of track
        Assert.Equal(first.Select(e => (e.Command, e.Meta, e.Tick, e.Info, Data: Convert.ToHexString(e.Data ?? []))),
            again.Select(e => (e.Command, e.Meta, e.Tick, e.Info, Data: Convert.ToHexString(e.Data ?? []))));
    }

    [Fact]
    public void Events_the_writer_cannot_hold_are_counted_and_their_track_still_ends()
    {
        var w = new SYNOWriter(480);
        w.AddNote(1, 0, 0, 60, 100, 480);
        w.SYNO_MidiEvents.Add(new SYNOEvent { Command = SYNOCommand.KeyAfterTouch, Track = 2, Tick = 10, Value = 60, Velocity = 40 });
        using var ms = new MemoryStream();
        Assert.True(w.WriteToStream(ms));
        Assert.Equal(new Dictionary<string, int> { ["KeyAfterTouch"] = 1 }, w.NotWritten);
        Assert.Equal(2, w.WrittenEvents);
        var bytes = ms.ToArray();
        Assert.True(new MidiLoad().SYNO_Load(bytes));
        // Every track ends with an end of track, the emptied one too.
        var file = Sorvane.Platform.SmfReader.Parse(bytes);
        Assert.Equal(3, file.Tracks.Count);
        Assert.All(file.Tracks, t => Assert.True(t.Events[^1].IsEndTrack));
    }

    [Fact]
    public void A_delta_time_a_file_cannot_hold_is_refused_with_one_plain_line()
    {
        using var log = new LogCapture();
        var w = new SYNOWriter(480);
        w.AddNote(1, 0, 0, 60, 100, 10);
        w.AddNote(2, 1L << 29, 1, 62, 100, 10);   // the first event of its track, 2^29 ticks in
        using var ms = new MemoryStream();
        Assert.False(w.WriteToStream(ms));
        string line = Assert.Single(log.Messages, m => m.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal("SYNOWriter - A delta time of 536870912 ticks (track 2, tick 536870912) cannot be written: a MIDI file holds at most 268435455. Operation canceled.", line);
        Assert.DoesNotContain(log.Messages, m => m.Contains("Exception", StringComparison.Ordinal) || m.Contains("Var Int", StringComparison.Ordinal));
    }
}
