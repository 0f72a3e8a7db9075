namespace Sorvane.Synth;

/// <summary>Average of the last <see cref="Size"/> values added, kept in a fixed ring (no allocation after creation).</summary>
/// <remarks>Written by one thread (the audio thread for the synthesizer's statistics); readers may see a slightly stale value.</remarks>
public sealed class MovingAverage
{
    private readonly float[] _ring;
    private int _next;
    private int _count;
    private double _sum;

    /// <summary>Creates an average over the last <paramref name="size"/> values (50 by default).</summary>
    public MovingAverage(int size = 50) => _ring = new float[Math.Max(1, size)];

    /// <summary>Number of values the average is taken over.</summary>
    public int Size => _ring.Length;

    /// <summary>Number of values currently held (at most <see cref="Size"/>).</summary>
    public int Count => _count;

    /// <summary>Average of the held values; 0 before the first.</summary>
    public float Average => _count == 0 ? 0f : (float)(_sum / _count);

    /// <summary>Adds a value, dropping the oldest once the ring is full.</summary>
    public void Add(float value)
    {
        if (!float.IsFinite(value)) return;
        if (_count == _ring.Length) _sum -= _ring[_next];
        else _count++;
        _ring[_next] = value;
        _sum += value;
        _next = _next + 1 == _ring.Length ? 0 : _next + 1;
        // Re-sum now and then so floating-point drift of the running sum stays bounded.
        if (_next == 0) { _sum = 0; for (int i = 0; i < _count; i++) _sum += _ring[i]; }
    }

    /// <summary>Forgets every value.</summary>
    public void Clear()
    {
        _next = 0;
        _count = 0;
        _sum = 0;
        Array.Clear(_ring);
    }
}
