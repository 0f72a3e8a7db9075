namespace Sorvane.Midi;

/// <summary>
/// Order of events in a sequence: by tick; at one tick program changes and meta events first, end-of-track
/// events last, the others keeping their order (the sort that uses it is stable).
/// </summary>
public sealed class MidiEventComparer : IComparer<SYNOEvent>
{
    /// <summary>Compares two events; null sorts first.</summary>
    public int Compare(SYNOEvent? x, SYNOEvent? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        return CompareEvents(x, y);
    }

    internal static int CompareEvents(SYNOEvent x, SYNOEvent y)
    {
        if (x.Tick != y.Tick) return x.Tick < y.Tick ? -1 : 1;
        long kx = Key(x), ky = Key(y);
        return kx == ky ? 0 : kx < ky ? -1 : 1;
    }

    private static long Key(SYNOEvent e)
    {
        if (e.Command == SYNOCommand.PatchChange) return long.MinValue;
        if (e.Command == SYNOCommand.MetaEvent) return e.Meta == SYNOMeta.EndTrack ? long.MaxValue : long.MinValue;
        return e.Tick;
    }
}
