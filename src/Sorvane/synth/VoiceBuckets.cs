using Sorvane.Synth.Dsp;

namespace Sorvane.Synth;

/// <summary>
/// Voices filed by a small key (channel and note, or channel and exclusive class), so that the voices a new note
/// must release or kill are found without a scan of every active voice: each new simultaneous note costs O(1) amortised.
/// </summary>
/// <remarks>
/// An entry remembers the life of the voice it was filed in (<see cref="fluid_voice.LifeStamp"/>); an entry whose voice
/// has since ended and started again for another note no longer matches and is skipped. A bucket is emptied each time
/// it is taken, so it never holds more than the voices filed since its last use. Under the synthesizer lock; arrays
/// grow only while warming up.
/// </remarks>
internal sealed class VoiceBuckets
{
    private struct Entry
    {
        public fluid_voice Voice;
        public long Stamp;
    }

    private Entry[]?[] _buckets = [];
    private int[] _counts = [];

    /// <summary>Files <paramref name="voice"/> under <paramref name="bucket"/> (channel × 128 + key).</summary>
    public void Add(int bucket, fluid_voice voice)
    {
        if (bucket < 0) return;
        if (bucket >= _buckets.Length)
        {
            int size = Math.Max(bucket + 1, Math.Max(16 * 128, _buckets.Length * 2));
            Array.Resize(ref _buckets, size);
            Array.Resize(ref _counts, size);
        }
        var entries = _buckets[bucket] ??= new Entry[4];
        int n = _counts[bucket];
        if (n == entries.Length)
        {
            Array.Resize(ref entries, n * 2);
            _buckets[bucket] = entries;
        }
        entries[n] = new Entry { Voice = voice, Stamp = voice.LifeStamp };
        _counts[bucket] = n + 1;
    }

    /// <summary>Number of entries filed under <paramref name="bucket"/>, stale ones included.</summary>
    public int Count(int bucket) => (uint)bucket < (uint)_counts.Length ? _counts[bucket] : 0;

    /// <summary>The voice of entry <paramref name="i"/> of <paramref name="bucket"/> when it is still in the life it was filed in, else null.</summary>
    public fluid_voice? At(int bucket, int i)
    {
        ref Entry e = ref _buckets[bucket]![i];
        return e.Voice.LifeStamp == e.Stamp ? e.Voice : null;
    }

    /// <summary>Empties <paramref name="bucket"/>.</summary>
    public void Clear(int bucket)
    {
        if ((uint)bucket >= (uint)_counts.Length) return;
        int n = _counts[bucket];
        if (n > 0) Array.Clear(_buckets[bucket]!, 0, n);
        _counts[bucket] = 0;
    }

    /// <summary>Empties every bucket.</summary>
    public void ClearAll()
    {
        for (int b = 0; b < _counts.Length; b++) Clear(b);
    }
}
