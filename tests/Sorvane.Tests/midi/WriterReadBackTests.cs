/*
 * Writes random notes with SYNOWriter, reads the file back with ReadSmf and compares the two sets
 * of notes. ReadSmf walks the chunks, uses VarLen for deltas and lengths, and returns notes with
 * absolute start ticks and lengths. Its own assertions and the exceptions of its lookups fail the
 * test when the file is malformed. The comparison is exact for notes that overlap no other of
 * their channel and key, and covers start tick and channel for the rest.
 */
using System.Buffers.Binary;
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

/// <summary>
/// Files written by the writer read back by a small reader of the test's own, written from the SMF standard and
/// independent of the toolkit's reader, so that a fault both sides share cannot hide.
/// </summary>
[Collection(MidiMapsCollection.Name)]
public class WriterReadBackTests
{
    /// <summary>A note as read back: absolute tick, channel 0..15, key, velocity, length in ticks.</summary>
    private readonly record struct Note(long Tick, int Channel, int Key, int Velocity, long Length);

    /// <summary>Format, track count, resolution and every note (note-on paired with the first open note-off of its key).</summary>
    private static (int Format, int Tracks, int Resolution, List<Note> Notes) ReadSmf(byte[] b)
    {
        Assert.Equal("MThd"u8.ToArray(), b[..4]);
        int format = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(8)), tracks = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(10));
        int resolution = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(12));
        // The first track is found through the declared header length, counted from the end of the
        // eight bytes of tag and length.
        int pos = 8 + BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
        var notes = new List<Note>();
        for (int t = 0; t < tracks; t++)
        {
            Assert.Equal("MTrk"u8.ToArray(), b[pos..(pos + 4)]);
            int end = pos + 8 + BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos + 4));
            pos += 8;
            long tick = 0;
            int status = 0;
            // Open notes are kept per track, so a note must begin and end in the same one. The
            // queue gives the oldest note first.
            var open = new Dictionary<(int, int), Queue<(long Tick, int Velocity)>>();
            while (pos < end)
            {
                tick += VarLen(b, ref pos);
                // A byte below 0x80 is data, so the former status stays in force (running status).
                if (b[pos] >= 0x80) status = b[pos++];
                if (status == 0xFF) { pos++; int n = (int)VarLen(b, ref pos); pos += n; continue; }
                if (status is 0xF0 or 0xF7) { int n = (int)VarLen(b, ref pos); pos += n; continue; }
                int kind = status & 0xF0, channel = status & 0x0F;
                // Program change and channel pressure have a single data byte; reading two would
                // shift everything that follows.
                int d1 = b[pos++], d2 = kind is 0xC0 or 0xD0 ? 0 : b[pos++];
                if (kind == 0x90 && d2 > 0)
                {
                    if (!open.TryGetValue((channel, d1), out var q)) open[(channel, d1)] = q = new();
                    q.Enqueue((tick, d2));
                }
                else if (kind is 0x80 or 0x90)
                {
                    // A note-off with no open note throws here and fails the test, so stray
                    // note-offs from the writer do not pass unnoticed.
                    var (start, velocity) = open[(channel, d1)].Dequeue();
                    notes.Add(new Note(start, channel, d1, velocity, tick - start));
                }
            }
            // The events must end exactly where the chunk length says, which checks the length the
            // writer stored.
            Assert.Equal(end, pos);
        }
        return (format, tracks, resolution, notes);
    }

    private static long VarLen(byte[] b, ref int pos)
    {
        long v = 0;
        byte c;
        // Seven bits per byte, highest first, with the top bit set on all but the last: 0x83 0x60
        // gives 3 * 128 + 96 = 480.
        do { c = b[pos++]; v = (v << 7) | (uint)(c & 0x7F); } while ((c & 0x80) != 0);
        return v;
    }

    [Theory]
    [InlineData(1, 480)]
    [InlineData(0, 96)]
    [InlineData(1, 1001)]
    public void Notes_written_by_the_writer_read_back_the_same(int fileType, int resolution)
    {
        // The resolution seeds the generator, so a failing row repeats with the same notes.
        var rng = new Random(resolution);
        var w = new SYNOWriter(resolution, fileType);
        w.AddBPMChange(0, 0, 90);
        w.AddText(0, 0, SYNOMeta.Lyric, "la la");
        w.AddTimeSignature(0, resolution * 8L, 3, 2);
        w.AddBPMChange(0, resolution * 8L, 140);
        for (int i = 0; i < 300; i++)
        {
            int channel = rng.Next(16);
            // A channel stays on one of the tracks 1 to 4, as ReadSmf pairs within a track.
            // Velocity is at least 1 because a note-on with velocity 0 reads as a note-off, and
            // length is at least 1.
            w.AddNote(1 + channel % 4, rng.Next(resolution * 16), channel, 20 + rng.Next(90), 1 + rng.Next(127), 1 + rng.Next(resolution * 2));
        }
        w.AddControlChange(1, 5, 0, SYNOController.Pan, 30);
        w.AddPitchWheelChange(2, 7, 1, 0.8f);
        w.StableSortEvents();
        string path = Path.Combine(Path.GetTempPath(), $"sorvane-readback-{Guid.NewGuid():N}.mid");
        try
        {
            Assert.True(w.WriteToFile(path));
            var (format, tracks, readResolution, read) = ReadSmf(File.ReadAllBytes(path));
            // Overlapping notes of one channel and key pair differently in every reader: compare those that do not overlap.
            var expected = w.SYNO_MidiEvents.Where(e => e.Command == SYNOCommand.NoteOn)
                .Select(e => new Note(e.Tick, e.Channel, e.Value, e.Velocity, e.Length)).ToList();
            // Two notes overlap when each starts before the other ends, so notes that merely touch
            // still count as clean. The records compare by value, so identical twins do not
            // exclude each other.
            var clean = expected.Where(a => !expected.Any(b => b != a && b.Channel == a.Channel && b.Key == a.Key
                && b.Tick < a.Tick + a.Length && a.Tick < b.Tick + b.Length)).ToHashSet();
            Assert.Equal(expected.Count, read.Count);
            // Guards the subset check below, which an empty set would pass.
            Assert.True(clean.Count > 100);
            Assert.True(clean.IsSubsetOf(read.ToHashSet()));
            // Start ticks do not depend on how overlapping notes are paired, so they are compared
            // for all notes; both sides are sorted because ReadSmf lists notes in the order they
            // end.
            Assert.Equal(expected.Select(n => (n.Tick, n.Channel)).OrderBy(x => x), read.Select(n => (n.Tick, n.Channel)).OrderBy(x => x));
            // Type 1 gives five tracks, track 0 and the four note tracks; type 0 merges them into
            // one.
            Assert.Equal((fileType, fileType == 0 ? 1 : 5, resolution), (format, tracks, readResolution));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
