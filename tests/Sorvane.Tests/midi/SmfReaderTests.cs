/*
 * Checks how SmfReader turns the bytes of a standard MIDI file into tracks of events with note
 * lengths, and which faults it reports or refuses. The tests build their input with SmfBytes or,
 * for broken files, as raw arrays joined by C, then hand it to SmfReader.Parse and look at events,
 * lengths and warnings. Deviations that leave the chunks readable end up in file.Warnings, while
 * structural faults throw FormatException. ConvertToMultiTrack is a second step that reshapes an
 * already parsed format 0 file in place.
 */
using Sorvane.Platform;

namespace Sorvane.Tests.Midi;

public class SmfReaderTests
{
    /// <summary>
    /// Lengths come from absolute ticks summed from the deltas: note-ons at 0 and 10, both closed
    /// at 20, give 20 and 10. The note struck at tick 30 follows a note-off of the same tick and
    /// must stay open until 35, so the order of events within one tick matters.
    /// </summary>
    [Fact]
    public void A_note_off_closes_every_open_note_of_its_channel_and_key_as_a_receiver_hears_it()
    {
        var bytes = new SmfBytes(1, 1, 96).Track()
            .Ev(0, 0x90, 60, 100)   // note on 60
            .Ev(10, 60, 90)         // running status: second note on 60 (overlapping)
            .Ev(10, 60, 0)          // velocity 0 closes both (tick 0 -> 20, tick 10 -> 20)
            .Ev(10, 0x80, 60, 64)   // note off at 30 closes nothing
            .Ev(0, 0x90, 60, 80)    // struck again at 30, after that note-off
            .Ev(0, 0x90, 61, 80)    // another key, closed at once
            .Ev(0, 0x80, 61, 0)
            .Ev(5, 0x80, 60, 0)
            .End().ToArray();
        var file = SmfReader.Parse(bytes, strict: true);
        var ev = file.Tracks[0].Events;
        Assert.Equal(96, file.Resolution);
        // Eight channel events and the end of track make nine: note-offs keep their own entries,
        // so an index here is the position in the file.
        Assert.Equal(9, ev.Length);
        Assert.Equal((20, 10, 10), (ev[0].NoteLength, ev[1].Time, ev[1].NoteLength));
        Assert.False(ev[2].IsPaired);
        Assert.Equal((5, 0), (ev[4].NoteLength, ev[5].NoteLength));
        // Channels count from 1: status 0x90 carries channel nibble 0 and reads as 1.
        Assert.Equal(1, ev[0].Channel);
        Assert.Equal(["MIDI track 1: note-off closes no note-on: 30 NoteOff Ch: 1 60 64"], file.Warnings);
    }

    /// <summary>
    /// Pairing goes by time across tracks, not track by track. The note-off at 30 in the second
    /// track ends the note begun at 0 in the first, so the first track's own note-off at 40 finds
    /// nothing open and gives the one warning.
    /// </summary>
    [Fact]
    public void Note_offs_close_the_notes_of_their_channel_in_every_track()
    {
        var bytes = new SmfBytes(1, 3, 96)
            .Track().Ev(0, 0x90, 60, 100).Ev(0, 0x91, 60, 100).Ev(40, 0x80, 60, 0).End()  // ends at 40
            .Track().Ev(20, 0x90, 60, 100).Ev(10, 0x80, 60, 0).End()                      // closes both ch 1 notes at 30
            .Track().Ev(30, 0x81, 60, 0).End()                                            // closes ch 2 at 30
            .ToArray();
        var file = SmfReader.Parse(bytes, strict: true);
        Assert.Equal((30, 30), (file.Tracks[0][0].NoteLength, file.Tracks[0][1].NoteLength));
        Assert.Equal(10, file.Tracks[1][0].NoteLength);
        Assert.Equal(["MIDI track 1: note-off closes no note-on: 40 NoteOff Ch: 1 60 0"], file.Warnings);
    }

    [Fact]
    public void Strict_parsing_only_adds_warnings()
    {
        var bytes = new SmfBytes(1, 1, 480).Track()
            .Ev(0, 0x80, 61, 0)     // closes nothing
            .Ev(0, 0x91, 62, 100)   // never closed
            .End()
            .Ev(0, 0xC1, 5)         // after the end of track
            .ToArray();
        var file = SmfReader.Parse(bytes, strict: true);
        Assert.Equal(3, file.Warnings.Count);
        Assert.Contains(file.Warnings, w => w.StartsWith("MIDI track 1: note-off closes no note-on: ", StringComparison.Ordinal));
        Assert.Contains("MIDI track 1: 1 note-on(s) left open at the end of the track", file.Warnings);
        Assert.Contains(file.Warnings, w => w.StartsWith("MIDI track 1: events after the end of track at tick ", StringComparison.Ordinal));
        // The same bytes parse without strict and give no warnings, so strict decides what is
        // reported, not whether these faults are accepted.
        Assert.Empty(SmfReader.Parse(bytes, strict: false).Warnings);
    }

    [Fact]
    public void A_chunk_length_that_disagrees_with_its_events_is_tolerated()
    {
        var bytes = new SmfBytes(1, 2, 480).Track().Ev(0, 0x90, 60, 100).Ev(10, 0x80, 60, 0).End()
            .Track().Ev(0, 0xC0, 1).End().ToArray();
        // The header chunk takes 14 bytes, and the track's big-endian length follows its four-byte
        // tag, so offset 7 is the low byte of that length. Trusting the raised length would start
        // the next chunk three bytes too late and lose the second track.
        bytes[14 + 7] += 3; // first track declares three bytes more than it holds
        var file = SmfReader.Parse(bytes, strict: true);
        Assert.Equal(2, file.Tracks.Count);
        Assert.Equal(0xC0, file.Tracks[1][0].Status);
        Assert.Single(file.Warnings);
    }

    private static byte[] C(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static readonly byte[] MThd = "MThd"u8.ToArray(), MTrk = "MTrk"u8.ToArray();

    /// <summary>
    /// Each row carries one fault in an otherwise plausible file; the pair 1, 224 is the resolution
    /// 480. The cut text declares 127 bytes but has one, and the long delta sets the continuation
    /// bit in four bytes where the format allows four in all.
    /// </summary>
    public static TheoryData<byte[]> Broken => new()
    {
        "RIFF\0\0\0\0"u8.ToArray(),                                                           // no MThd
        C(MThd, [0, 0, 0, 7, 0, 1, 0, 1, 1, 224, 0]),                                          // header length 7
        C(MThd, [0, 0, 0, 6, 0, 1, 0, 1, 1, 224], "MTrx"u8.ToArray(), [0, 0, 0, 0]),           // bad track tag
        C(MThd, [0, 0, 0, 6, 0, 1, 0, 2, 1, 224], MTrk, [0, 0, 0, 4, 0, 0xFF, 0x2F, 0]),       // second track missing
        C(MThd, [0, 0, 0, 6, 0, 0, 0, 1, 1, 224], MTrk, [0, 0, 0, 3, 0, 60, 100]),             // data byte without status
        C(MThd, [0, 0, 0, 6, 0, 0, 0, 1, 1, 224], MTrk, [0, 0, 0, 8, 0, 0xFF, 0x01, 0x7F, 65]), // text cut short
        C(MThd, [0, 0, 0, 6, 0, 0, 0, 1, 1, 224], MTrk, [0, 0, 0, 6, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0x90]), // delta of five bytes
    };

    /// <summary>
    /// Assert.Throws wants exactly FormatException, so an index error escaping from the parser
    /// would fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Structural_faults_fail_the_parse(byte[] bytes) =>
        Assert.Throws<FormatException>(() => SmfReader.Parse(bytes));

    [Fact]
    public void Format_0_splits_into_a_meta_track_and_one_track_per_channel()
    {
        var bytes = new SmfBytes(0, 1, 480).Track()
            .Ev(0, 0x99, 36, 100)        // channel 10 first in the file
            .Tempo(0, 600000)
            .Ev(0, 0x90, 60, 100)
            .Ev(480, 0x89, 36, 0)
            .Ev(0, 0x80, 60, 0)
            .End(10).ToArray();
        var file = SmfReader.Parse(bytes);
        // Works on the parsed file itself, so the assertions below read the same object after its
        // tracks were replaced.
        SmfReader.ConvertToMultiTrack(file);
        Assert.Equal(3, file.Tracks.Count);
        Assert.Equal(0xFF, file.Tracks[0][0].Status);          // tempo
        Assert.True(file.Tracks[0][1].IsEndTrack);
        Assert.Equal(0x90, file.Tracks[1][0].Status);          // channel 1
        // Tracks are ordered by channel number, not by first appearance: channel 10 comes first in
        // the bytes but last here.
        Assert.Equal(0x99, file.Tracks[2][0].Status);          // channel 10
        Assert.Equal(480, file.Tracks[2][0].NoteLength);
        // The end of a channel's track falls on the tick of its last event, here the note-off at
        // 480.
        Assert.Equal(480, file.Tracks[2][file.Tracks[2].Count - 1].Time);
        Assert.True(file.Tracks[2][file.Tracks[2].Count - 1].IsEndTrack);
    }
}
