using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

/// <summary>A file is written track by track, holding one track's events at a time: the same bytes as a write to a stream.</summary>
[Collection(MidiMapsCollection.Name)]
public sealed class WriterFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, Action<SYNOWriter>> Sequences => new()
    {
        {
            // Tracks met out of order with a gap, metas and notes at shared ticks, SysEx, events the writer leaves
            // out, an end of track inside a track (what follows it is not written), a note off the end of another.
            "tracks", w =>
            {
                w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Song");
                w.AddTempoChange(0, 0, 600000);
                w.AddNote(3, 0, 2, 40, 90, 960);
                w.AddChangePreset(3, 0, 2, 33);
                w.AddNote(1, 0, 0, 60, 100, 480);
                w.AddNote(1, 480, 0, 62, 100, 480);
                w.AddControlChange(1, 480, 0, SYNOController.Modulation, 64);
                w.AddText(1, 480, SYNOMeta.Marker, "B");
                w.AddRawEvent(new SYNOEvent { Command = SYNOCommand.Sysex, Track = 1, Tick = 10, Data = [0x7E, 0x7F, 0x09, 0x01, 0xF7] });
                w.AddRawEvent(new SYNOEvent { Command = SYNOCommand.KeyAfterTouch, Track = 3, Tick = 20, Value = 40, Velocity = 10 });
                w.AddRawEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Track = 3, Tick = 30, Value = 41, Velocity = 10, Length = -1 });
                w.AddRawEvent(new SYNOEvent { Command = SYNOCommand.MetaEvent, Meta = SYNOMeta.EndTrack, Track = 3, Tick = 960 });
                w.AddNote(3, 1000, 2, 43, 90, 10);
                w.AddPitchWheelChange(5, 100, 4, 0.75f);
            }
        },
        {
            // Channel events on track 0: the library moves them to the track of their channel.
            "track 0", w =>
            {
                w.AddNote(0, 0, 3, 60, 100, 240);
                w.AddChangePreset(0, 0, 3, 12);
                w.AddNote(2, 120, 1, 64, 100, 240);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_file_holds_the_bytes_a_stream_gets(string name, Action<SYNOWriter> fill)
    {
        var w = new SYNOWriter(480);
        fill(w);
        w.StableSortEvents();
        using var ms = new MemoryStream();
        Assert.True(w.WriteToStream(ms), name);
        var (streamed, notWritten) = (w.WrittenEvents, w.NotWritten.ToDictionary());

        string path = Path.Combine(_dir, "out.mid");
        Assert.True(w.WriteToFile(path), name);
        Assert.Equal(ms.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(streamed, w.WrittenEvents);
        Assert.Equal(notWritten, w.NotWritten);
    }

    [Fact]
    public void A_delta_time_a_file_cannot_hold_leaves_the_file_there_as_it_was()
    {
        string path = Path.Combine(_dir, "song.mid");
        File.WriteAllBytes(path, [1, 2, 3]);
        using var log = new LogCapture();
        var w = new SYNOWriter(480);
        w.AddNote(1, 0, 0, 60, 100, 10);
        w.AddNote(2, 1L << 29, 1, 62, 100, 10);
        Assert.False(w.WriteToFile(path));
        Assert.Equal("SYNOWriter - A delta time of 536870912 ticks (track 2, tick 536870912) cannot be written: a MIDI file holds at most 268435455. Operation canceled.",
            Assert.Single(log.Messages, m => m.Contains("cannot be written", StringComparison.Ordinal)));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["song.mid"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
