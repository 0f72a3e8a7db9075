using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

/// <summary>The usual load makes its records while reading; the strict load parses first. Both must give the same sequence.</summary>
[Collection(MidiMapsCollection.Name)]
public class MidiLoadRecordsTests
{
    public static TheoryData<string, byte[]> Files => new()
    {
        {
            // Channels interleaved with metas at shared ticks, a program change after a note at one tick, two open
            // note-ons of one key closed by one note-off, a velocity-0 note-off, a note nothing closes, SysEx, aftertouch.
            "format 0", new SmfBytes(0, 1, 96)
                .Track().Ev(0, 0x91, 60, 90).Tempo(0, 600000).Text(0, 3, "Song").Ev(0, 0xC1, 7).Ev(0, 0xC0, 3)
                .Ev(0, 0x90, 48, 80).Ev(10, 0x90, 48, 70).Ev(0, 0xA0, 48, 20).Ev(0, 0xF0, 2, 0x41, 0xF7)
                .Ev(20, 0x80, 48, 0).Ev(0, 0x91, 60, 0).Text(0, 1, "verse").Ev(5, 0x99, 36, 100).Ev(0, 0xB9, 7, 100)
                .Ev(30, 0x90, 72, 64).Ev(0, 0xE1, 0, 0x40).Text(0, 2, "(c) us").End(40)
                .ToArray()
        },
        {
            // A note closed from another track, at one tick the earlier track's note-off first, events after an end of
            // track, a track with only metas, an empty track.
            "format 1", new SmfBytes(1, 4, 480)
                .Track().Tempo(0, 500000).Ev(0, 0xFF, 0x58, 4, 3, 2, 24, 8).Text(0, 3, "Tempo").End(960)
                .Track().Text(0, 3, "Lead").Ev(0, 0x90, 60, 100).Ev(100, 0x90, 62, 100).Ev(100, 0x80, 62, 0).Ev(0, 0x90, 64, 100)
                    .End(0).Ev(50, 0x80, 64, 0)
                .Track().Ev(150, 0x90, 60, 0).Ev(50, 0x90, 64, 90).Ev(0, 0x80, 64, 0).Ev(0, 0x90, 65, 1).End()
                .Track().End()
                .ToArray()
        },
        {
            // Each track its own channel (each is paired as it is read): overlapping notes of one key, one left open.
            "format 1, a channel a track", new SmfBytes(1, 3, 96)
                .Track().Tempo(0, 400000).Text(0, 1, "intro").End()
                .Track().Ev(0, 0x90, 60, 100).Ev(10, 0x90, 60, 90).Ev(10, 0x80, 60, 0).Ev(0, 0xB0, 7, 90).Ev(5, 0x90, 61, 80).End(5)
                .Track().Ev(0, 0xC1, 4).Ev(0, 0x91, 60, 100).Ev(15, 0x91, 60, 0).Ev(0, 0x91, 62, 70).Ev(30, 0x81, 62, 0).End()
                .ToArray()
        },
        {
            // Format 0 in two chunks: each chunk is split by channel on its own, notes pair across them.
            "format 0, two chunks", new SmfBytes(0, 2, 120)
                .Track().Text(0, 3, "A").Ev(0, 0x90, 60, 100).Ev(0, 0x92, 40, 100).Ev(60, 0x82, 40, 0).End(10)
                .Track().Ev(30, 0x80, 60, 0).Ev(0, 0x92, 41, 50).Text(0, 1, "B").End(30)
                .ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reading_into_records_gives_the_records_of_the_parse(string name, byte[] bytes)
    {
        foreach (var (keepNoteOff, keepEndTrack) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            MidiLoad Load(bool strict)
            {
                var load = new MidiLoad { SYNO_KeepNoteOff = keepNoteOff, SYNO_KeepEndTrack = keepEndTrack };
                Assert.True(load.SYNO_Load(bytes, strict), name);
                return load;
            }
            MidiLoad parsed = Load(strict: true), read = Load(strict: false);
            string what = $"{name}, note-offs {keepNoteOff}, ends {keepEndTrack}";
            Assert.Equal(Lines(parsed), Lines(read));
            Assert.True(read.SYNO_MidiEvents!.Count > 3, what);
            Assert.Equal((parsed.SequenceTrackName, parsed.TextEvent, parsed.Copyright, parsed.SYNO_TrackCount, parsed.MidiFile!.TrackChunks, parsed.MidiFile.Format),
                (read.SequenceTrackName, read.TextEvent, read.Copyright, read.SYNO_TrackCount, read.MidiFile!.TrackChunks, read.MidiFile.Format));
        }
    }

    private static List<string> Lines(MidiLoad load) =>
        load.SYNO_MidiEvents!.Select(e => string.Join(" ", e.Index, e.Track, e.Tick, e.Command, e.Channel, e.Value, e.Velocity, e.Length,
            e.Duration, e.Controller, e.Meta, e.Info, e.Data is null ? "-" : Convert.ToHexString(e.Data), e.RealTime, e.Measure, e.Beat)).ToList();
}
