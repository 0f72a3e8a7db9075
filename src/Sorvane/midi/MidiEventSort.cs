using System.Runtime.InteropServices;

namespace Sorvane.Midi;

/// <summary>
/// Stable natural merge sort of event lists: runs already in order are found first and merged pairwise, so a list
/// made of a few ordered tracks costs O(n log tracks) and any list at most O(n log n).
/// </summary>
/// <remarks>Works only on the list it is given; any thread.</remarks>
internal static class MidiEventSort
{
    internal interface IOrder
    {
        static abstract int Compare(SYNOEvent a, SYNOEvent b);
    }

    internal readonly struct ByTick : IOrder
    {
        public static int Compare(SYNOEvent a, SYNOEvent b) => a.Tick == b.Tick ? 0 : a.Tick < b.Tick ? -1 : 1;
    }

    internal readonly struct ByTickTrack : IOrder
    {
        public static int Compare(SYNOEvent a, SYNOEvent b) =>
            a.Tick != b.Tick ? (a.Tick < b.Tick ? -1 : 1) : a.Track == b.Track ? 0 : a.Track < b.Track ? -1 : 1;
    }

    internal readonly struct ByComparer : IOrder
    {
        public static int Compare(SYNOEvent a, SYNOEvent b) => MidiEventComparer.CompareEvents(a, b);
    }

    /// <summary>Sorts <paramref name="list"/> in place, keeping equal events in their order.</summary>
    public static void Sort<TOrder>(List<SYNOEvent> list) where TOrder : struct, IOrder
    {
        Span<SYNOEvent> a = CollectionsMarshal.AsSpan(list);
        int n = a.Length;
        if (n < 2) return;
        var runs = new List<int>();
        int i = 0;
        while (i < n)
        {
            runs.Add(i);
            int j = i + 1;
            while (j < n && TOrder.Compare(a[j - 1], a[j]) <= 0) j++;
            i = j;
        }
        if (runs.Count == 1) return;
        runs.Add(n);

        var buffer = new SYNOEvent[n];
        Span<SYNOEvent> src = a, dst = buffer;
        bool inBuffer = false;
        var next = new List<int>(runs.Count / 2 + 2);
        while (runs.Count > 2)
        {
            next.Clear();
            int r = 0;
            for (; r + 2 < runs.Count; r += 2)
            {
                Merge<TOrder>(src, dst, runs[r], runs[r + 1], runs[r + 2]);
                next.Add(runs[r]);
            }
            if (r + 1 < runs.Count)
            {
                // An odd run out: copy it across unchanged.
                src[runs[r]..runs[r + 1]].CopyTo(dst[runs[r]..]);
                next.Add(runs[r]);
            }
            next.Add(n);
            (runs, next) = (next, runs);
            var swap = src;
            src = dst;
            dst = swap;
            inBuffer = !inBuffer;
        }
        if (inBuffer) src.CopyTo(a);
    }

    private static void Merge<TOrder>(Span<SYNOEvent> src, Span<SYNOEvent> dst, int lo, int mid, int hi) where TOrder : struct, IOrder
    {
        int l = lo, r = mid, o = lo;
        while (l < mid && r < hi)
            dst[o++] = TOrder.Compare(src[l], src[r]) <= 0 ? src[l++] : src[r++];
        while (l < mid) dst[o++] = src[l++];
        while (r < hi) dst[o++] = src[r++];
    }
}
