namespace Sorvane.Midi;

/// <summary>
/// Event lists handed out by the playback cursor and given back once the application has seen them, so that a
/// sequencer step with due events allocates nothing once the pool holds enough lists.
/// </summary>
/// <remarks>Not thread-safe: both ends hold the synthesizer's lock (the sequencer step and the main thread's dequeue).</remarks>
internal sealed class EventListPool
{
    /// <summary>Lists kept at most; more given back are left to the collector.</summary>
    public const int MaxKept = 64;

    private readonly List<SYNOEvent>[] _free = new List<SYNOEvent>[MaxKept];
    private int _count;

    /// <summary>Lists ready to be handed out.</summary>
    public int Count => _count;

    /// <summary>An empty list: a kept one, or a new one when none is left (only until the pool is warm).</summary>
    public List<SYNOEvent> Rent()
    {
        if (_count == 0) return new List<SYNOEvent>(32);
        var list = _free[--_count];
        _free[_count] = null!;
        return list;
    }

    /// <summary>Takes a list back, emptied; nothing when the pool is full.</summary>
    public void Return(List<SYNOEvent> list)
    {
        list.Clear();
        if (_count < MaxKept) _free[_count++] = list;
    }
}
