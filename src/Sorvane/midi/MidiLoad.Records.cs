using System.Runtime.InteropServices;
using Sorvane.Platform;

namespace Sorvane.Midi;

public partial class MidiLoad
{
    /// <summary>
    /// Loads by making the records while the file is read: no parsed copy of the events stands beside them. Gives
    /// the same records, in the same order, as a parse followed by <see cref="LoadParsed"/>.
    /// </summary>
    /// <remarks>
    /// Notes are paired as the parse pairs them (a note-off closes every open note-on of its channel and key, the
    /// tracks merged in time, at one tick track by track). Each track is paired while it is read; with several
    /// tracks, 12 bytes per note event are kept until the end (in blocks), and only when a channel and key is met in
    /// two tracks are the notes paired again over the tracks merged. A format-0 file is split as
    /// <see cref="SmfReader.ConvertToMultiTrack"/> splits it: its records are numbered by channel track at the end of
    /// each chunk, and the final sort orders each tick by track as that split did.
    /// </remarks>
    private bool LoadRecords(byte[] bytes, bool extendedText)
    {
        var file = SmfReader.ReadHeader(bytes, extendedText, logWarnings: false);
        var sink = new RecordSink(this, file);
        MidiFile = file;
        file.TrackChunks = SmfReader.ReadTracks(file, strict: false, sink);
        var events = sink.Finish();
        TimeDivision = file.Resolution;
        SYNO_DeltaTicksPerQuarterNote = IsSmpte ? SmpteResolution(file.Resolution) : file.Resolution;
        if (events.Count == 0) throw new SorvaneException("No midi event found");
        MidiEventSort.Sort<MidiEventSort.ByTickTrack>(events);
        MidiEventSort.Sort<MidiEventSort.ByComparer>(events);
        SYNO_MidiEvents = events;
        TimingPass();
        return true;
    }

    // A note event of a file of several tracks, kept for the merge that pairs notes across tracks: a note-on by the
    // index of its record, a note-off by its time and key (Ref = -1 - key).
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct NoteMark
    {
        public long Time;
        public int Ref;
    }

    private sealed class RecordSink : SmfReader.IEventSink
    {
        private readonly MidiLoad _load;
        private readonly SmfFile _file;
        private readonly LoadTexts _texts = new();
        private readonly List<SYNOEvent> _records;
        private readonly bool _format0, _merge;
        private readonly List<int>?[] _open = new List<int>?[16 * 128];

        // Several tracks: each track's note events, tracks one after the other from _trackStart, in blocks of 64K
        // (filled without copies, no more room taken than the marks need).
        private const int BlockBits = 16;
        private readonly List<NoteMark[]> _marks = [];
        private int _markCount;
        private readonly int[] _keyTrack = new int[16 * 128];
        private bool _shared;
        private readonly List<int> _trackStart = [];

        // Format 0: the channel tracks of the current chunk (slot 0 the non-channel events, then channels 1-16).
        private readonly bool[] _slotUsed = new bool[17];
        private readonly long[] _slotLast = new long[17];
        private int _chunkFirstRecord, _nextTrack, _track = -1;

        public RecordSink(MidiLoad load, SmfFile file)
        {
            _load = load;
            _file = file;
            _format0 = file.Format == 0;
            _merge = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file.Bytes.AsSpan(10)) > 1;
            // Room for as many events as the bytes can hold (three bytes at least each): no copy while growing, and
            // the room that stays unused is never touched, so it is not resident.
            int most = file.Bytes.Length / 3 + 16;
            _records = new List<SYNOEvent>(most);
            Array.Fill(_keyTrack, -1);
        }

        public void BeginTrack(int track, int capacity)
        {
            if (_format0 && track > 0) EndChunk();
            _track = track;
            if (_merge) _trackStart.Add(_markCount);
        }

        public void Add(in SmfEvent e)
        {
            if (_format0)
            {
                // The chunk's end of track makes no record: each channel track gets one of its own.
                if (e.IsEndTrack) return;
                int slot = Slot(e);
                _slotUsed[slot] = true;
                _slotLast[slot] = e.Time;
            }
            else if (e.IsEndTrack && !_load.SYNO_KeepEndTrack) return;

            int command = e.Command;
            if (command == 0x90 && e.Data2 > 0)
            {
                // Its length comes when something closes it; -1 until then.
                var on = new SYNOEvent { Command = SYNOCommand.NoteOn, Value = e.Data1, Velocity = e.Data2, Length = -1, Tick = e.Time, Channel = e.Status & 0x0F };
                int index = Keep(on, e), key = (e.Status & 0x0F) << 7 | e.Data1;
                if (_merge) Mark(e.Time, index, key);
                Open(index, key);
                return;
            }
            if (command is 0x80 or 0x90)
            {
                int key = (e.Status & 0x0F) << 7 | e.Data1;
                if (_merge) Mark(e.Time, -1 - key, key);
                Close(key, e.Time);
            }
            if (_load.MakeRecord(_file, e, _texts) is { } ev) Keep(ev, e);
        }

        private int Keep(SYNOEvent ev, in SmfEvent e)
        {
            ev.Track = _format0 ? Slot(e) : _track;
            _records.Add(ev);
            return _records.Count - 1;
        }

        // While no channel and key is used by two tracks, pairing each track as it is read is pairing them merged.
        private void Mark(long time, int reference, int key)
        {
            int owner = _keyTrack[key];
            if (owner < 0) _keyTrack[key] = _track;
            else if (owner != _track) _shared = true;
            if (_markCount == _marks.Count << BlockBits) _marks.Add(new NoteMark[1 << BlockBits]);
            MarkAt(_markCount++) = new NoteMark { Time = time, Ref = reference };
        }

        private ref NoteMark MarkAt(int i) => ref _marks[i >> BlockBits][i & ((1 << BlockBits) - 1)];

        private void Open(int index, int key) => (_open[key] ??= []).Add(index);

        private void Close(int key, long time)
        {
            var open = _open[key];
            if (open is null) return;
            foreach (int index in open)
            {
                var on = _records[index];
                long length = time - on.Tick;
                on.Length = length > int.MaxValue ? int.MaxValue : (int)length;
            }
            open.Clear();
        }

        // Numbers the chunk's records by the channel tracks present, and ends each of those tracks at its last event.
        private void EndChunk()
        {
            var rank = new int[17];
            for (int slot = 0; slot < 17; slot++)
                if (_slotUsed[slot]) rank[slot] = _nextTrack++;
            for (int i = _chunkFirstRecord; i < _records.Count; i++) _records[i].Track = rank[(int)_records[i].Track];
            if (_load.SYNO_KeepEndTrack)
            {
                for (int slot = 0; slot < 17; slot++)
                {
                    if (!_slotUsed[slot]) continue;
                    var end = _load.MakeRecord(_file, EndOfTrack(_slotLast[slot]), _texts)!;
                    end.Track = rank[slot];
                    _records.Add(end);
                }
            }
            Array.Clear(_slotUsed);
            _chunkFirstRecord = _records.Count;
        }

        public List<SYNOEvent> Finish()
        {
            if (_format0 && _track >= 0) EndChunk();
            if (_shared) PairAcrossTracks();
            _marks.Clear();
            // What is still open was closed by nothing: a note-off of its own when note-offs are kept, else no record.
            bool dropped = false;
            foreach (var open in _open)
            {
                if (open is null) continue;
                foreach (int index in open)
                {
                    var on = _records[index];
                    if (_load.SYNO_KeepNoteOff)
                    {
                        on.Command = SYNOCommand.NoteOff;
                        on.Duration = -1;
                        on.Length = 0;
                    }
                    else
                    {
                        _records[index] = null!;
                        dropped = true;
                    }
                }
            }
            if (dropped) _records.RemoveAll(static r => r is null);
            _texts.ApplyTo(_load);
            return _records;
        }

        // Pairs again, the tracks' note events merged by (tick, track), each track in file order: a key met in two
        // tracks may be closed from the other one.
        private void PairAcrossTracks()
        {
            foreach (var open in _open) open?.Clear();
            for (int i = 0; i < _markCount; i++)
                if (MarkAt(i).Ref >= 0) _records[MarkAt(i).Ref].Length = -1;
            int tracks = _trackStart.Count;
            _trackStart.Add(_markCount);
            var cursor = new int[tracks];
            var queue = new PriorityQueue<int, (long Time, int Track)>(tracks);
            for (int t = 0; t < tracks; t++)
            {
                cursor[t] = _trackStart[t];
                if (cursor[t] < _trackStart[t + 1]) queue.Enqueue(t, (MarkAt(cursor[t]).Time, t));
            }
            while (queue.TryDequeue(out int t, out _))
            {
                ref NoteMark m = ref MarkAt(cursor[t]);
                if (m.Ref >= 0) Open(m.Ref, _records[m.Ref].Channel << 7 | _records[m.Ref].Value);
                else Close(-1 - m.Ref, m.Time);
                if (++cursor[t] < _trackStart[t + 1]) queue.Enqueue(t, (MarkAt(cursor[t]).Time, t));
            }
        }
    }
}
