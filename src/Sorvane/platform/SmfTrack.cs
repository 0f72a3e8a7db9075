namespace Sorvane.Platform;

/// <summary>The events of one track in file order (after a format-0 split: in time order).</summary>
public sealed class SmfTrack
{
    private SmfEvent[] _events;

    /// <summary>Creates an empty track with room for <paramref name="capacity"/> events.</summary>
    public SmfTrack(int capacity = 16) => _events = new SmfEvent[Math.Max(capacity, 4)];

    /// <summary>Number of events.</summary>
    public int Count { get; private set; }

    /// <summary>The events, <see cref="Count"/> of them.</summary>
    public Span<SmfEvent> Events => _events.AsSpan(0, Count);

    /// <summary>The event at <paramref name="index"/>, by reference.</summary>
    public ref SmfEvent this[int index] => ref _events[index];

    /// <summary>Appends an event and returns its index.</summary>
    public int Add(in SmfEvent e)
    {
        if (Count == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[Count] = e;
        return Count++;
    }
}
