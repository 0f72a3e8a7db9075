namespace Sorvane.Binding;

/// <summary>
/// The table of object handles: non-zero pointer-sized tokens by which the plugin names binding objects.
/// The table holds its own reference, so an object lives as long as its handle even when nothing else refers to it.
/// </summary>
/// <remarks>
/// Allocate and free take a lock (main thread, error thread); resolve takes none and allocates nothing, so the
/// audio thread may call it. A token carries its slot and the slot's generation: a freed token never resolves again,
/// even after its slot is reused.
/// </remarks>
internal static class ObjectHandles
{
    private const int IndexBits = 24;
    private const long IndexMask = (1L << IndexBits) - 1;
    private static readonly long GenerationMask = nint.Size == 8 ? (1L << 38) - 1 : (1L << 7) - 1;

    private sealed class Slot
    {
        public volatile object? Target;
        public long Generation;
    }

    private static readonly Lock Gate = new();
    private static readonly Stack<int> Free = new();
    private static Slot[] _slots = new Slot[64];
    private static int _used;

    /// <summary>Issues a new token for <paramref name="target"/>.</summary>
    public static nint Allocate(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (Gate)
        {
            int index;
            if (Free.Count > 0) index = Free.Pop();
            else
            {
                if (_used == _slots.Length)
                {
                    if (_used >= IndexMask) throw new InvalidOperationException("Too many live object handles.");
                    var grown = new Slot[_slots.Length * 2];
                    Array.Copy(_slots, grown, _slots.Length);
                    Volatile.Write(ref _slots, grown);
                }
                index = _used++;
                _slots[index] = new Slot();
            }
            Slot slot = _slots[index];
            slot.Target = target;
            return (nint)((Volatile.Read(ref slot.Generation) << IndexBits) | (index + 1L));
        }
    }

    /// <summary>The object of <paramref name="token"/>, or null for 0 and for a freed or unknown token.</summary>
    public static object? Resolve(nint token)
    {
        long t = token;
        long index = (t & IndexMask) - 1;
        Slot[] slots = Volatile.Read(ref _slots);
        if (index < 0 || index >= slots.Length) return null;
        Slot? slot = slots[index];
        if (slot is null) return null;
        long generation = (t >> IndexBits) & GenerationMask;
        if (Volatile.Read(ref slot.Generation) != generation) return null;
        object? target = slot.Target;
        return Volatile.Read(ref slot.Generation) == generation ? target : null;
    }

    /// <summary>Drops the table's reference; false when the token was not live.</summary>
    public static bool Release(nint token)
    {
        long t = token;
        long index = (t & IndexMask) - 1;
        lock (Gate)
        {
            if (index < 0 || index >= _used) return false;
            Slot slot = _slots[index];
            long generation = (t >> IndexBits) & GenerationMask;
            if (slot.Generation != generation || slot.Target is null) return false;
            Volatile.Write(ref slot.Generation, (generation + 1) & GenerationMask);
            slot.Target = null;
            Free.Push((int)index);
            return true;
        }
    }

    /// <summary>Number of live handles (for tests and diagnostics).</summary>
    public static int LiveCount
    {
        get { lock (Gate) { return _used - Free.Count; } }
    }
}
