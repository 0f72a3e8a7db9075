/*
 * Exercises SYNOWriter from adding events to the bytes of the finished file. Events gather in
 * SYNO_MidiEvents through the Add methods or an import, are put in order by StableSortEvents, and
 * go out through WriteToStream or WriteToFile. The results are checked either with SmfReader,
 * which shows the raw tracks and status bytes, or with MidiLoad, which shows what a player would
 * get. Refusals come at two stages: a bad event is turned down when it is added, a sequence that
 * does not fit a file when it is written.
 */
using Sorvane.Midi;
using Sorvane.Platform;

namespace Sorvane.Tests.Midi;

[Collection(MidiMapsCollection.Name)]
public class SYNOWriterTests
{
    /// <summary>
    /// Writes to memory and fails the test at once if the writer refuses, so callers can go
    /// straight to the bytes.
    /// </summary>
    private static byte[] Write(SYNOWriter w)
    {
        using var ms = new MemoryStream();
        Assert.True(w.WriteToStream(ms));
        return ms.ToArray();
    }

    [Fact]
    public void Adding_events_applies_the_defaults_and_refusals()
    {
        using var log = new LogCapture();
        var w = new SYNOWriter();
        Assert.Equal((240, 1, 500000, 16), (w.DeltaTicksPerQuarterNote, w.MidiFileType, w.MicrosecondsPerQuaterNote, w.ChannelCount));
        // One tick lasts 60000 / 120 / 240 = 2.083 ms, which makes the 240-tick note below last
        // 500 ms.
        Assert.Equal(60000f / 120 / 240, w.PulseLenght, 5);
        Assert.Equal(500, w.AddNote(1, 0, 0, 60, 100, 240)!.Duration);
        // Velocity stops at 127, so 128 yields null and no event.
        Assert.Null(w.AddNote(1, 0, 0, 60, 128, 240));
        w.AddNote(0, 0, 0, 60, 100, 240);
        Assert.True(log.HasPrefix("SorvaneException: MIDI events based on channel (noteon, noteoff, patch change ...) cannot be defined on track 0."));
        // Of the three notes only the first was kept: the second had a bad velocity, the third was
        // on track 0.
        Assert.Equal(1, w.CountEvent);
        // The wheel takes 0 to 1 and scales it to 0 to 16383: 0.5 gives 8191.5, cut to 8191.
        // Values outside are clamped to the ends instead of being refused.
        Assert.Equal(8191, w.AddPitchWheelChange(1, 0, 0, 0.5f).Value);
        Assert.Equal(0, w.AddPitchWheelChange(1, 0, 0, -1f).Value);
        Assert.Equal(16383, w.AddPitchWheelChange(1, 0, 0, 2f).Value);
        // AddText does not take every meta that carries text: a cue point is refused.
        Assert.Null(w.AddText(0, 0, SYNOMeta.CuePoint, "cue"));
        Assert.Null(w.AddBPMChange(0, 0, 0));
        Assert.True(log.Has("AddBPMChange: BPM must > 0"));

        var sig = new SYNOWriter();
        var ts = sig.AddTimeSignature(0, 0);
        // The defaults give 4/4, its denominator stored as the power 2, followed by 24 and 32.
        Assert.Equal(SYNOEvent.BuildIntFromBytes(4, 2, 24, 32), ts.Value);
        Assert.Equal(24, sig.TickLast);
    }

    [Fact]
    public void Note_offs_complete_the_latest_earlier_note()
    {
        using var log = new LogCapture();
        var w = new SYNOWriter();
        Assert.Null(w.AddOff(1, 100, 0, 60));
        Assert.True(log.Has("No NoteOn found corresponding to this NoteOff: track=1 channel=0 tickFromTime=100 note=60"));
        // A length of -1 leaves a note open until a note-off is added for it.
        var first = w.AddNote(1, 0, 0, 60, 100, -1)!;
        var second = w.AddNote(1, 10, 0, 60, 100, -1)!;
        // AddOff returns the note it completes, the one that started last: 110 - 10 = 100 ticks.
        // The earlier note stays open at -1.
        Assert.Same(second, w.AddOff(1, 110, 0, 60));
        Assert.Equal((-1, 100), (first.Length, second.Length));
    }

    [Fact]
    public void Files_have_one_chunk_per_track_each_ending_with_its_end_of_track()
    {
        var w = new SYNOWriter(480);
        w.AddTempoChange(0, 0, 600000);
        w.AddText(0, 0, SYNOMeta.Marker, "section A");
        w.AddNote(1, 0, 0, 60, 100, 480);
        w.AddNote(1, 480, 0, 62, 100, 480);
        // Sorting comes before writing, because the file stores each event's distance from the one
        // before it.
        w.StableSortEvents();
        var file = SmfReader.Parse(Write(w));
        Assert.Equal(1, file.Format);
        Assert.Equal(2, file.Tracks.Count);
        Assert.Equal(3, file.Tracks[0].Count);                        // tempo, marker, end
        var notes = file.Tracks[1];
        Assert.True(notes[notes.Count - 1].IsEndTrack);
        Assert.Equal(960, notes[notes.Count - 1].Time);               // at the last note-off
        // Both the first note's end and the second note's start fall on tick 480. The note-off has
        // to come first, or it could cut the new note when both share a key.
        Assert.Equal(0x80, notes[1].Status);                          // full status, note-off before the next note-on
        Assert.Equal(0x90, notes[2].Status);

        var only1 = new SYNOWriter();
        only1.AddNote(1, 0, 2, 60, 100, 10);
        var f1 = SmfReader.Parse(Write(only1));
        // Track 0 has no events here, yet it is written, so that track 1 keeps its number.
        Assert.Equal(2, f1.Tracks.Count);
        Assert.True(Assert.Single(f1.Tracks[0].Events.ToArray()).IsEndTrack);   // an empty track still ends

        var type0 = new SYNOWriter(96, 0);
        type0.AddNote(1, 0, 0, 60, 100, 10);
        type0.AddNote(2, 5, 1, 64, 100, 10);
        // Added last but placed at tick 0, so the sort has to move it ahead of the note at tick 5.
        type0.AddTempoChange(0, 0, 500000);
        type0.StableSortEvents();
        var f0 = SmfReader.Parse(Write(type0));
        Assert.Equal((0, 1), (f0.Format, f0.Tracks.Count));
        // Merging two note tracks and the tempo must leave a single end of track, since a reader
        // stops at the first.
        Assert.Single(f0.Tracks[0].Events.ToArray(), e => e.IsEndTrack);
    }

    [Fact]
    public void Writing_refuses_too_many_channels_and_never_destroys_an_existing_file()
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-writer").FullName;
        try
        {
            string path = Path.Combine(dir, "song.mid");
            File.WriteAllBytes(path, [1, 2, 3]);
            var w = new SYNOWriter { ChannelCount = 17 };
            w.AddNote(1, 0, 0, 60, 100, 10);
            // Refused for its 17 channels, and the next line for having no events; the old file
            // has to outlive both attempts.
            Assert.False(w.WriteToFile(path));
            Assert.False(new SYNOWriter().WriteToFile(path));
            w.ChannelCount = 16;
            w.AddNote(1, 0, 16, 60, 100, 10);                          // channel 17: refused by the file library
            w.AddNote(1, 0, 1, 61, 100, 10);
            // One bad event does not stop the write: the note on channel 16 is left out and the
            // other two are saved, as the count below confirms.
            Assert.True(w.WriteToFile(path));
            // Nothing but the song may remain in the folder, so a temporary file left behind would
            // fail here.
            Assert.Equal(new[] { dir + "/song.mid" }, Directory.GetFiles(dir));
            var load = new MidiLoad();
            Assert.True(load.SYNO_LoadFile(path));
            Assert.Equal(2, load.SYNO_MidiEvents!.Count(e => e.Command == SYNOCommand.NoteOn));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The header keeps the resolution in 15 bits, hence 32767, and the track count in 16. Tracks
    /// count from 0, so a note on track 65535 would need 65536 of them; the int.MaxValue case also
    /// catches a count that overflows when 1 is added.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, "SYNOWriter - A resolution of 0 ticks per quarter note cannot be written, only 1 to 32767. Operation canceled.")]
    [InlineData(1, 32768, 1, "SYNOWriter - A resolution of 32768 ticks per quarter note cannot be written, only 1 to 32767. Operation canceled.")]
    [InlineData(2, 480, 1, "SYNOWriter - MIDI file type 2 cannot be written, only 0 or 1. Operation canceled.")]
    [InlineData(1, 480, 65535, "SYNOWriter - Track 65535 cannot be written, a MIDI file holds at most 65535 tracks. Operation canceled.")]
    [InlineData(1, 480, int.MaxValue, "SYNOWriter - Track 2147483647 cannot be written, a MIDI file holds at most 65535 tracks. Operation canceled.")]
    public void A_sequence_the_file_header_cannot_hold_is_refused_and_the_file_left_alone(int fileType, int resolution, int track, string warning)
    {
        using var log = new LogCapture();
        string path = Path.Combine(Path.GetTempPath(), $"sorvane-unwritable-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            var w = new SYNOWriter(resolution, fileType);
            w.AddNote(1, 0, 0, 60, 100, 10);
            w.AddNote(track, 10, 1, 62, 100, 10);
            // The constructor and AddNote accept these values; the refusal comes at writing. File
            // and stream are both tried, which is why the warning is expected twice.
            Assert.False(w.WriteToFile(path));
            Assert.False(w.WriteToStream(new MemoryStream()));
            // Other test classes log at the same time: only the writer's lines count.
            Assert.Equal([warning, warning], log.Messages.Where(m => m.StartsWith("SYNOWriter", StringComparison.Ordinal)));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Texts_are_written_as_single_bytes_or_utf8()
    {
        // "été" takes 3 bytes as single-byte text and 5 as UTF-8. The loader is given the same
        // setting as the writer, as it has to decode the bytes the same way.
        foreach (bool extended in new[] { false, true })
        {
            var w = new SYNOWriter { ExtendedText = extended };
            w.AddText(0, 0, SYNOMeta.Lyric, "été");
            w.AddNote(1, 0, 0, 60, 100, 10);
            var load = new MidiLoad { SYNO_ExtendedText = extended };
            Assert.True(load.SYNO_Load(Write(w)));
            Assert.Equal("été", load.SYNO_MidiEvents!.Single(e => e.Meta == SYNOMeta.Lyric && e.Command == SYNOCommand.MetaEvent).Info);
        }
    }

    [Fact]
    public void Importing_scales_to_the_writer_resolution()
    {
        // A length of 481 is odd on purpose: halving it shows how the import rounds.
        static List<SYNOEvent> Four() => [.. new long[] { 0, 480, 960, 1440 }.Select(t => new SYNOEvent { Track = 1, Tick = t, Length = 481 })];
        var empty = new SYNOWriter(240);
        Assert.True(empty.ImportFromEventsList(Four(), 480, name: "four"));
        // An empty writer takes over the resolution of the list, so ticks stay as they are.
        Assert.Equal(480, empty.DeltaTicksPerQuarterNote);
        Assert.Equal(new long[] { 0, 480, 960, 1440 }, empty.SYNO_MidiEvents.Select(e => e.Tick));
        Assert.Equal("four", empty.MidiName);

        var full = new SYNOWriter(240);
        full.AddNote(1, 0, 0, 60, 100, 100);
        Assert.True(full.ImportFromEventsList(Four(), 480));
        // A writer that holds events keeps its 240 and appends after the end of its last note, at
        // tick 100. Ticks are halved and shifted: 480 becomes 240 + 100 = 340. The length 481
        // becomes 240.5, rounded up to 241.
        Assert.Equal(new long[] { 0, 100, 340, 580, 820 }, full.SYNO_MidiEvents.Select(e => e.Tick));
        Assert.Equal(241, full.SYNO_MidiEvents[1].Length);
        // A source resolution of 0 gives no scale to convert by, so the import is refused.
        Assert.False(full.ImportFromEventsList(Four(), 0));
    }

    [Fact]
    public void Deleting_channel_0_removes_meta_events_too()
    {
        var w = new SYNOWriter();
        w.AddTempoChange(0, 0, 500000);
        w.AddNote(1, 0, 0, 60, 100, 10);
        w.AddNote(1, 0, 1, 60, 100, 10);
        w.DeleteChannel(0);
        // The tempo event has the default channel 0, so it goes with that channel's note, and the
        // note on channel 1 is all that is left.
        Assert.Equal(1, w.SYNO_MidiEvents.Single().Channel);
    }
}
