using System.Buffers.Binary;
using System.Text;
using NAudio.Midi;
using Tarvo.IO;
using Tarvo.Logging;

namespace Sorvane.Platform;

/// <summary>
/// Builds and exports Standard MIDI Files through the SMF library's event collection: full status bytes, each
/// track stably sorted (meta events first, end of track last at one tick) and ending with one end of track.
/// </summary>
/// <remarks>Stateless; any thread, one collection per caller.</remarks>
public static class SmfExport
{
    /// <summary>A new collection of the given format and resolution.</summary>
    public static MidiEventCollection Create(int fileType, int deltaTicksPerQuarterNote) => new(fileType, deltaTicksPerQuarterNote);

    /// <summary>A text meta event: one byte per character, or UTF-8 with <paramref name="extendedText"/>.</summary>
    public static TextEvent Text(MetaEventType type, string text, long time, bool extendedText)
    {
        var e = new TextEvent(text ?? string.Empty, type, time);
        e.Data = extendedText ? Encoding.UTF8.GetBytes(text ?? string.Empty) : Encoding.Latin1.GetBytes(text ?? string.Empty);
        return e;
    }

    /// <summary>An end-of-track meta event.</summary>
    public static MetaEvent EndTrack(long time) => new(MetaEventType.EndTrack, 0, time);

    /// <summary>Sorts every track in place (stable: time, then meta events first and end of track last).</summary>
    public static void SortTracks(MidiEventCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        for (int t = 0; t < collection.Tracks; t++) SortTrack(collection[t]);
    }

    private static void SortTrack(IList<MidiEvent> track)
    {
        bool sorted = true;
        for (int i = 1; i < track.Count && sorted; i++) sorted = Compare(track[i - 1], track[i]) <= 0;
        if (sorted) return;
        var keys = new (long Time, int Class, int Index)[track.Count];
        for (int i = 0; i < track.Count; i++) keys[i] = (track[i].AbsoluteTime, Class(track[i]), i);
        Array.Sort(keys);
        var copy = track.ToArray();
        for (int i = 0; i < keys.Length; i++) track[i] = copy[keys[i].Index];
    }

    /// <summary>Largest delta time a file can hold: four bytes of seven bits.</summary>
    public const long MaxDelta = 0x0FFFFFFF;

    /// <summary>Writes a variable-length number of up to four bytes (0 to <see cref="MaxDelta"/>).</summary>
    public static void WriteVarLen(BinaryWriter writer, long value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxDelta);
        Span<byte> bytes = stackalloc byte[4];
        int n = 0;
        bytes[n++] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0) bytes[n++] = (byte)(0x80 | (value & 0x7F));
        for (int i = n - 1; i >= 0; i--) writer.Write(bytes[i]);
    }

    /// <summary>The first delta time of a sorted collection that a file cannot hold, or null: (track, tick of the event, delta).</summary>
    public static (int Track, long Tick, long Delta)? TooLongDelta(MidiEventCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        for (int t = 0; t < collection.Tracks; t++)
            if (TooLongDelta(collection[t]) is { } far) return (t, far.Tick, far.Delta);
        return null;
    }

    private static (long Tick, long Delta)? TooLongDelta(IList<MidiEvent> track)
    {
        long time = 0;
        foreach (var e in track)
        {
            if (e.AbsoluteTime - time > MaxDelta) return (e.AbsoluteTime, e.AbsoluteTime - time);
            time = e.AbsoluteTime;
        }
        return null;
    }

    /// <summary>Drops end-of-track events inside the tracks and ends every track, empty ones too, with one at its last time.</summary>
    public static void EndTracks(MidiEventCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        for (int t = 0; t < collection.Tracks; t++) EndTrack(collection[t]);
    }

    private static void EndTrack(IList<MidiEvent> track)
    {
        long last = 0;
        for (int i = track.Count - 1; i >= 0; i--)
        {
            if (MidiEvent.IsEndTrack(track[i])) track.RemoveAt(i);
            else last = Math.Max(last, track[i].AbsoluteTime);
        }
        track.Add(EndTrack(last));
    }

    /// <summary>Sorts the tracks and writes the file to <paramref name="stream"/>.</summary>
    /// <remarks>
    /// Each track is written by its events' own export into one buffer that is reused from track to track, so
    /// writing costs the largest track's bytes, not a buffer per track.
    /// </remarks>
    /// <exception cref="ArgumentException">The collection cannot be written (several tracks in format 0, more than 65535 tracks).</exception>
    public static void Export(MidiEventCollection collection, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(stream);
        SortTracks(collection);
        for (int t = 0; t < collection.Tracks; t++)
        {
            var track = collection[t];
            if (track.Count > 0 && !MidiEvent.IsEndTrack(track[^1]))
                Log.Info($"Exporting track {t} with a missing end track, tick {track[^1].AbsoluteTime}");
        }
        if (collection.MidiFileType == 0 && collection.Tracks > 1)
            throw new ArgumentException("A format 0 MIDI file holds one track, not " + collection.Tracks, nameof(collection));
        if (collection.Tracks > ushort.MaxValue)
            throw new ArgumentException("A MIDI file holds at most 65535 tracks, not " + collection.Tracks, nameof(collection));

        WriteHeader(stream, collection.MidiFileType, collection.Tracks, collection.DeltaTicksPerQuarterNote);
        using var chunk = new ChunkWriter(stream);
        for (int t = 0; t < collection.Tracks; t++) chunk.Write(collection[t]);
    }

    /// <summary>
    /// Writes a format-1 file of <paramref name="tracks"/> tracks one at a time: <paramref name="fill"/> puts the
    /// events of track t in the (empty) list, which is then sorted and ended like <see cref="SortTracks"/> and
    /// <see cref="EndTracks"/> do, and written. Only one track's events are held at once.
    /// </summary>
    /// <returns>Null, or the first delta time a file cannot hold (the file is then incomplete and must be dropped).</returns>
    public static (int Track, long Tick, long Delta)? ExportTracks(Stream stream, int division, int tracks, Action<int, List<MidiEvent>> fill, out int written)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(fill);
        if (tracks > ushort.MaxValue) throw new ArgumentException("A MIDI file holds at most 65535 tracks, not " + tracks, nameof(tracks));
        WriteHeader(stream, 1, tracks, division);
        using var chunk = new ChunkWriter(stream);
        var events = new List<MidiEvent>();
        written = 0;
        for (int t = 0; t < tracks; t++)
        {
            events.Clear();
            fill(t, events);
            SortTrack(events);
            EndTrack(events);
            if (TooLongDelta(events) is { } far) return (t, far.Tick, far.Delta);
            chunk.Write(events);
            written += events.Count - 1;
            // A large track's room is not kept for the small ones after it.
            if (events.Capacity > 4096 && events.Count < events.Capacity / 4) events = [];
        }
        return null;
    }

    private static void WriteHeader(Stream stream, int format, int tracks, int division)
    {
        Span<byte> head = stackalloc byte[14];
        "MThd"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], 6);
        BinaryPrimitives.WriteUInt16BigEndian(head[8..], (ushort)format);
        BinaryPrimitives.WriteUInt16BigEndian(head[10..], (ushort)tracks);
        BinaryPrimitives.WriteUInt16BigEndian(head[12..], (ushort)division);
        stream.Write(head);
    }

    // Writes track chunks: each track by its events' own export into one buffer reused from track to track.
    private sealed class ChunkWriter(Stream stream) : IDisposable
    {
        private readonly MemoryStream _buffer = new();
        private BinaryWriter? _writer;

        public void Write(IList<MidiEvent> track)
        {
            _writer ??= new BinaryWriter(_buffer, Encoding.UTF8, leaveOpen: true);
            _buffer.SetLength(0);
            long time = 0;
            foreach (var e in track) e.Export(ref time, _writer);
            _writer.Flush();
            Span<byte> chunk = stackalloc byte[8];
            "MTrk"u8.CopyTo(chunk);
            BinaryPrimitives.WriteUInt32BigEndian(chunk[4..], (uint)_buffer.Length);
            stream.Write(chunk);
            stream.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        }

        public void Dispose()
        {
            _writer?.Dispose();
            _buffer.Dispose();
        }
    }

    /// <summary>Writes the file beside <paramref name="path"/> and moves it over, so an existing file is replaced only by a complete one.</summary>
    public static void ExportToFile(MidiEventCollection collection, string path) =>
        AtomicFile.Write(path, s => Export(collection, s));

    private static int Class(MidiEvent e) => MidiEvent.IsEndTrack(e) ? 2 : e.CommandCode == MidiCommandCode.MetaEvent ? 0 : 1;

    private static int Compare(MidiEvent a, MidiEvent b) =>
        a.AbsoluteTime != b.AbsoluteTime ? a.AbsoluteTime.CompareTo(b.AbsoluteTime) : Class(a).CompareTo(Class(b));
}
