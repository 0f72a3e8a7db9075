namespace Sorvane.Platform;

public static partial class SmfReader
{
    /// <summary>
    /// Turns a format-0 file into the multi-track layout: the non-channel events on the first track, then one track
    /// per channel in channel order; each track in time order (at one time meta events first), empty tracks removed,
    /// each track ending with exactly one end of track at the time of its last event. Other formats are left alone.
    /// </summary>
    public static void ConvertToMultiTrack(SmfFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Format != 0) return;
        // Counted first, so each channel's track is made at its size: no doubling while filling, no slack left.
        var counts = new int[17];
        foreach (var track in file.Tracks)
            foreach (ref readonly SmfEvent e in track.Events)
                if (!e.IsEndTrack) counts[e.Status < 0xF0 ? (e.Status & 0x0F) + 1 : 0]++;
        var buckets = new SmfTrack?[17];
        foreach (var track in file.Tracks)
        {
            foreach (ref readonly SmfEvent e in track.Events)
            {
                if (e.IsEndTrack) continue;
                int slot = e.Status < 0xF0 ? (e.Status & 0x0F) + 1 : 0;
                (buckets[slot] ??= new SmfTrack(counts[slot] + 1)).Add(e);
            }
        }
        file.Tracks.Clear();
        foreach (var bucket in buckets)
        {
            if (bucket is null || bucket.Count == 0) continue;
            SortByTimeMetaFirst(bucket);
            long last = bucket[bucket.Count - 1].Time;
            bucket.Add(new SmfEvent { Time = last, Status = 0xFF, MetaType = 0x2F, NoteLength = -1 });
            file.Tracks.Add(bucket);
        }
    }

    // Events of one track are already in time order; only meta events at a tick shared with other events move.
    private static void SortByTimeMetaFirst(SmfTrack track)
    {
        var events = track.Events;
        bool sorted = true;
        for (int i = 1; i < events.Length && sorted; i++)
            sorted = Compare(events[i - 1], events[i]) <= 0;
        if (sorted) return;
        var keys = new (long Time, int Class, int Index)[events.Length];
        for (int i = 0; i < events.Length; i++) keys[i] = (events[i].Time, Class(events[i]), i);
        Array.Sort(keys);
        var copy = events.ToArray();
        for (int i = 0; i < keys.Length; i++) events[i] = copy[keys[i].Index];
    }

    private static int Class(in SmfEvent e) => e.IsEndTrack ? 2 : e.IsMeta ? 0 : 1;

    private static int Compare(in SmfEvent a, in SmfEvent b) =>
        a.Time != b.Time ? a.Time.CompareTo(b.Time) : Class(a).CompareTo(Class(b));
}
