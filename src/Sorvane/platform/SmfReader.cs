using System.Buffers.Binary;
using System.Globalization;
using Tarvo.Logging;

namespace Sorvane.Platform;

/// <summary>
/// Parses Standard MIDI Files (formats 0, 1 and 2) into tracks of <see cref="SmfEvent"/> with note pairing as a
/// MIDI receiver hears the file: a note-off, or a note-on of velocity 0, closes every still-open note-on of the same
/// channel and note, in whichever track it was, the tracks merged in time (at one tick, track by track).
/// </summary>
/// <remarks>
/// Structural faults (no "MThd" header, a header length other than 6, a track chunk without "MTrk", data cut
/// short) raise <see cref="FormatException"/>. The strict flag only adds warnings, logged and kept in
/// <see cref="SmfFile.Warnings"/>: note-offs that close nothing, note-ons left open, events after an end of track,
/// a chunk length that disagrees with its events. Any thread may parse; nothing is shared between parses.
/// </remarks>
public static partial class SmfReader
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Parses <paramref name="bytes"/>; texts decode as UTF-8 with <paramref name="extendedText"/>, else one byte per character.</summary>
    /// <exception cref="FormatException">The bytes are not a Standard MIDI File or are cut short.</exception>
    public static SmfFile Parse(byte[] bytes, bool strict = false, bool extendedText = false) => Parse(bytes, strict, extendedText, logWarnings: true);

    /// <summary>Same as <see cref="Parse(byte[], bool, bool)"/>; the strict warnings are kept but logged only with <paramref name="logWarnings"/> (scans of many files keep quiet).</summary>
    internal static SmfFile Parse(byte[] bytes, bool strict, bool extendedText, bool logWarnings)
    {
        var file = ReadHeader(bytes, extendedText, logWarnings);
        var tracks = new TrackBuilder(file.Tracks);
        file.TrackChunks = ReadTracks(file, strict, tracks);
        NotePairing.Pair(file, strict);
        return file;
    }

    /// <summary>Receives the events of a file's track chunks as they are read, in file order.</summary>
    internal interface IEventSink
    {
        /// <summary>A track chunk starts; <paramref name="capacity"/> is as many events as its length could hold.</summary>
        void BeginTrack(int track, int capacity);

        /// <summary>The next event of the current track.</summary>
        void Add(in SmfEvent e);
    }

    // Collects each chunk's events in a track of its own.
    private sealed class TrackBuilder(List<SmfTrack> tracks) : IEventSink
    {
        private SmfTrack? _track;

        public void BeginTrack(int track, int capacity) => tracks.Add(_track = new SmfTrack(capacity));

        public void Add(in SmfEvent e) => _track!.Add(e);
    }

    /// <summary>The file of the header of <paramref name="bytes"/>, with no track read yet.</summary>
    /// <exception cref="FormatException">No "MThd" header, a header length other than 6, or the header cut short.</exception>
    internal static SmfFile ReadHeader(byte[] bytes, bool extendedText, bool logWarnings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8 || !HasTag(bytes, 0, "MThd"u8))
            throw new FormatException("Not a MIDI file: no 'MThd' header chunk");
        uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4));
        if (headerLength != 6)
            throw new FormatException(string.Format(Inv, "MIDI header chunk length is {0}, expected 6", headerLength));
        if (bytes.Length < 14)
            throw new FormatException("MIDI header chunk cut short");
        int format = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(8));
        int division = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(12));
        return new SmfFile(bytes, format, division, extendedText) { LogWarnings = logWarnings };
    }

    /// <summary>Reads the track chunks the header announces into <paramref name="sink"/> and returns how many were read.</summary>
    /// <exception cref="FormatException">A track chunk is missing, has no "MTrk" tag, or its data is cut short.</exception>
    internal static int ReadTracks(SmfFile file, bool strict, IEventSink sink)
    {
        byte[] bytes = file.Bytes;
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(10));
        long pos = 14;
        for (int t = 0; t < trackCount; t++)
        {
            if (pos + 8 > bytes.Length)
                throw new FormatException(string.Format(Inv, "MIDI track {0} of {1} missing: the file ends at byte {2}", t + 1, trackCount, bytes.Length));
            if (!HasTag(bytes, (int)pos, "MTrk"u8))
                throw new FormatException(string.Format(Inv, "MIDI track chunk {0} at byte {1} has no 'MTrk' tag", t + 1, pos));
            uint chunkLength = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)pos + 4));
            int start = (int)pos + 8;
            long declaredEnd = start + (long)chunkLength;
            sink.BeginTrack(t, (int)((Math.Min(declaredEnd, bytes.Length) - start) / 3 + 4));
            int read = ReadTrack(file, sink, t, start, declaredEnd, strict);

            if (read == declaredEnd || t == trackCount - 1)
            {
                if (read != declaredEnd) Warn(file, strict, string.Format(Inv, "MIDI track {0}: chunk length {1} but {2} bytes of events", t + 1, chunkLength, read - start));
                pos = declaredEnd;
                continue;
            }
            // The declared length disagrees with the events: go on where a track chunk really starts.
            Warn(file, strict, string.Format(Inv, "MIDI track {0}: chunk length {1} but {2} bytes of events", t + 1, chunkLength, read - start));
            if (declaredEnd + 8 <= bytes.Length && HasTag(bytes, (int)declaredEnd, "MTrk"u8)) pos = declaredEnd;
            else pos = read;
        }
        return trackCount;
    }

    private static int ReadTrack(SmfFile file, IEventSink sink, int t, int start, long declaredEnd, bool strict)
    {
        byte[] b = file.Bytes;
        int end = (int)Math.Min(declaredEnd, b.Length);
        int p = start;
        long time = 0;
        byte running = 0;
        bool endSeen = false, afterEndWarned = false;
        while (p < end)
        {
            if (endSeen && p + 4 <= b.Length && HasTag(b, p, "MTrk"u8)) break;
            long delta = ReadVarLen(b, ref p, t);
            time += delta;
            if (p >= b.Length) throw Truncated(t, p);
            byte status = b[p];
            if (status >= 0x80)
            {
                p++;
                if (status < 0xF0) running = status;
                else if (status < 0xF8) running = 0;
            }
            else
            {
                if (running == 0)
                    throw new FormatException(string.Format(Inv, "MIDI track {0}: data byte 0x{1:X2} without a status at byte {2}", t + 1, status, p));
                status = running;
            }

            var e = new SmfEvent { Time = time, Status = status, NoteLength = -1 };
            if (status < 0xF0)
            {
                int cmd = status & 0xF0;
                int need = cmd is 0xC0 or 0xD0 ? 1 : 2;
                if (p + need > b.Length) throw Truncated(t, p);
                e.Data1 = (byte)(b[p] & 0x7F);
                if (need == 2) e.Data2 = (byte)(b[p + 1] & 0x7F);
                p += need;
            }
            else if (status == 0xFF)
            {
                if (p >= b.Length) throw Truncated(t, p);
                e.MetaType = b[p++];
                long len = ReadVarLen(b, ref p, t);
                if (p + len > b.Length) throw Truncated(t, p);
                e.DataOffset = p;
                e.DataLength = (int)len;
                p += (int)len;
            }
            else if (status is 0xF0 or 0xF7)
            {
                long len = ReadVarLen(b, ref p, t);
                if (p + len > b.Length) throw Truncated(t, p);
                e.DataOffset = p;
                e.DataLength = (int)len;
                p += (int)len;
            }
            else
            {
                int need = status switch { 0xF1 or 0xF3 => 1, 0xF2 => 2, _ => 0 };
                if (p + need > b.Length) throw Truncated(t, p);
                e.DataOffset = p;
                e.DataLength = need;
                p += need;
            }

            if (endSeen && !afterEndWarned)
            {
                Warn(file, strict, string.Format(Inv, "MIDI track {0}: events after the end of track at tick {1}", t + 1, time));
                afterEndWarned = true;
            }
            sink.Add(e);
            if (e.IsEndTrack) endSeen = true;
        }
        return p;
    }

    private static long ReadVarLen(byte[] b, ref int p, int t)
    {
        long value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (p >= b.Length) throw Truncated(t, p);
            byte c = b[p++];
            value = value << 7 | (uint)(c & 0x7F);
            if (c < 0x80) return value;
        }
        throw new FormatException(string.Format(Inv, "MIDI track {0}: variable-length number longer than 4 bytes at byte {1}", t + 1, p - 4));
    }

    private static FormatException Truncated(int t, int p) =>
        new(string.Format(Inv, "MIDI track {0}: data cut short at byte {1}", t + 1, p));

    private static bool HasTag(byte[] b, int at, ReadOnlySpan<byte> tag) =>
        at >= 0 && at + 4 <= b.Length && b.AsSpan(at, 4).SequenceEqual(tag);

    private static void Warn(SmfFile file, bool strict, string text)
    {
        if (!strict) return;
        file.Warnings.Add(text);
        if (file.LogWarnings) Log.Warning(text);
    }

    /// <summary>
    /// Pairs the note events of all tracks merged in time: the tracks' next note events in a queue by (tick, track),
    /// the open note-ons of each channel and note in a list. O(n log t) for n note events in t tracks.
    /// </summary>
    private static class NotePairing
    {
        public static void Pair(SmfFile file, bool strict)
        {
            var tracks = file.Tracks;
            // The note-ons met so far, and for each channel and note the list of its open ones through Next.
            var ons = new List<(int Track, int Index, int Next)>();
            var head = new int[16 * 128];
            Array.Fill(head, -1);
            var openPerTrack = new int[tracks.Count];
            var cursor = new int[tracks.Count];
            var queue = new PriorityQueue<int, (long Time, int Track)>(tracks.Count);
            for (int t = 0; t < tracks.Count; t++)
                if (NextNote(tracks[t], ref cursor[t])) queue.Enqueue(t, (tracks[t][cursor[t]].Time, t));

            while (queue.TryDequeue(out int t, out _))
            {
                var track = tracks[t];
                ref SmfEvent e = ref track[cursor[t]];
                int key = (e.Status & 0x0F) << 7 | e.Data1;
                if ((e.Status & 0xF0) == 0x90 && e.Data2 > 0)
                {
                    ons.Add((t, cursor[t], head[key]));
                    head[key] = ons.Count - 1;
                    openPerTrack[t]++;
                }
                else if (head[key] < 0) Warn(file, strict, string.Format(Inv, "MIDI track {0}: note-off closes no note-on: {1}", t + 1, e));
                else
                {
                    for (int id = head[key]; id >= 0; id = ons[id].Next)
                    {
                        var (onTrack, onIndex, _) = ons[id];
                        ref SmfEvent on = ref tracks[onTrack][onIndex];
                        long length = e.Time - on.Time;
                        on.NoteLength = length > int.MaxValue ? int.MaxValue : (int)length;
                        openPerTrack[onTrack]--;
                    }
                    head[key] = -1;
                }
                cursor[t]++;
                if (NextNote(track, ref cursor[t])) queue.Enqueue(t, (track[cursor[t]].Time, t));
            }
            if (!strict) return;
            for (int t = 0; t < tracks.Count; t++)
                if (openPerTrack[t] > 0)
                    Warn(file, strict, string.Format(Inv, "MIDI track {0}: {1} note-on(s) left open at the end of the track", t + 1, openPerTrack[t]));
        }

        // Moves the cursor to the track's next note-on or note-off; false when there is none.
        private static bool NextNote(SmfTrack track, ref int index)
        {
            while (index < track.Count)
            {
                byte status = track[index].Status;
                if (status < 0xF0 && (status & 0xF0) is 0x90 or 0x80) return true;
                index++;
            }
            return false;
        }
    }
}
