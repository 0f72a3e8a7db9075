namespace Sorvane.Synth;

/// <summary>
/// A lock-free copy of the last rendered stereo frames and the peaks since they were last taken, for meters, scopes
/// and spectrum analysers. The synthesizer writes each block it renders into its <see cref="MidiSynth.Tap"/>; any
/// other thread reads the latest frames whenever it likes.
/// </summary>
/// <remarks>
/// One writer (the audio thread) and any readers. <see cref="Write"/> never blocks, allocates or throws: the frames
/// go into a ring buffer allocated once and the write count is published after them. A reader copies the newest
/// frames; should the writer lap it during the copy (the reader stalled for longer than the ring holds), the
/// oldest frames of that copy may be newer than expected, which a display never shows.
/// </remarks>
public sealed class AudioTap
{
    private readonly float[] _left;
    private readonly float[] _right;
    private readonly int _mask;
    private long _written;
    private int _peakLeftBits;
    private int _peakRightBits;
    private long _clippedFrames;

    /// <summary>A tap that keeps the last <paramref name="capacityFrames"/> frames (rounded up to a power of two, at least 256).</summary>
    public AudioTap(int capacityFrames = 8192)
    {
        int capacity = 256;
        while (capacity < capacityFrames && capacity < 1 << 20) capacity <<= 1;
        _left = new float[capacity];
        _right = new float[capacity];
        _mask = capacity - 1;
    }

    /// <summary>Frames the ring holds.</summary>
    public int Capacity => _left.Length;

    /// <summary>Frames written since creation. Any thread.</summary>
    public long FramesWritten => Volatile.Read(ref _written);

    /// <summary>Frames in which either side reached full scale (|sample| ≥ 1) since creation. Any thread.</summary>
    public long ClippedFrames => Interlocked.Read(ref _clippedFrames);

    /// <summary>
    /// Appends <paramref name="frames"/> interleaved stereo frames of <paramref name="interleaved"/>. Audio thread
    /// (one writer); never blocks, allocates or throws.
    /// </summary>
    public void Write(ReadOnlySpan<float> interleaved, int frames)
    {
        if (frames > interleaved.Length / 2) frames = interleaved.Length / 2;
        if (frames <= 0) return;
        long start = _written;
        float peakL = 0, peakR = 0;
        int clipped = 0;
        for (int i = 0; i < frames; i++)
        {
            float l = interleaved[2 * i], r = interleaved[2 * i + 1];
            int at = (int)((start + i) & _mask);
            _left[at] = l;
            _right[at] = r;
            float al = MathF.Abs(l), ar = MathF.Abs(r);
            if (al > peakL) peakL = al;
            if (ar > peakR) peakR = ar;
            if (al >= 1f || ar >= 1f) clipped++;
        }
        RaisePeak(ref _peakLeftBits, peakL);
        RaisePeak(ref _peakRightBits, peakR);
        if (clipped > 0) Interlocked.Add(ref _clippedFrames, clipped);
        Volatile.Write(ref _written, start + frames);
    }

    /// <summary>
    /// Copies the newest frames into <paramref name="left"/> and <paramref name="right"/> (as many as the shorter
    /// holds, at most <see cref="Capacity"/>), oldest first, and returns how many were copied; fewer when less has
    /// been written yet. Any thread; allocates nothing.
    /// </summary>
    public int ReadLatest(Span<float> left, Span<float> right)
    {
        long end = Volatile.Read(ref _written);
        int count = (int)Math.Min(Math.Min(left.Length, right.Length), Math.Min(end, _left.Length));
        long from = end - count;
        for (int i = 0; i < count; i++)
        {
            int at = (int)((from + i) & _mask);
            left[i] = _left[at];
            right[i] = _right[at];
        }
        return count;
    }

    /// <summary>The highest absolute sample of each side since the last call, and resets them. Any thread.</summary>
    public void TakePeaks(out float left, out float right)
    {
        left = BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _peakLeftBits, 0));
        right = BitConverter.Int32BitsToSingle(Interlocked.Exchange(ref _peakRightBits, 0));
    }

    // A lock-free maximum: positive floats order as their bits do.
    private static void RaisePeak(ref int bits, float peak)
    {
        if (!(peak > 0)) return;
        int wanted = BitConverter.SingleToInt32Bits(peak);
        int seen = Volatile.Read(ref bits);
        while (wanted > seen)
        {
            int was = Interlocked.CompareExchange(ref bits, wanted, seen);
            if (was == seen) return;
            seen = was;
        }
    }
}
