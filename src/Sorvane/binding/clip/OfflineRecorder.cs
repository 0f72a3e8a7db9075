namespace Sorvane.Binding.Clip;

/// <summary>An offline recorder: frames arrive when the caller captures them (<see cref="OfflineClips.Capture"/>) and leave when read.</summary>
/// <remarks>Under <see cref="OfflineClipExports.Gate"/>. Reads never wait: what has been captured is all there is.</remarks>
internal sealed class OfflineRecorder
{
    public const int Channels = 2;
    public bool Created;
    public int Rate;
    public float[] Ring = [];
    public long Written, Read, Dropped;

    public void Capture(ReadOnlySpan<float> frames)
    {
        long n = frames.Length / Channels;
        long ringFrames = Ring.Length / Channels;
        long room = ringFrames - (Written - Read);
        long take = Math.Min(n, room);
        for (long i = 0; i < take; i++)
        {
            long at = (Written + i) % ringFrames * Channels;
            Ring[at] = frames[(int)(i * Channels)];
            Ring[at + 1] = frames[(int)(i * Channels) + 1];
        }
        Written += take;
        Dropped += n - take;
    }

    public int ReadInto(Span<float> destination)
    {
        long n = Math.Min(destination.Length / Channels, Written - Read);
        long ringFrames = Ring.Length / Channels;
        for (long i = 0; i < n; i++)
        {
            long at = (Read + i) % ringFrames * Channels;
            destination[(int)(i * Channels)] = Ring[at];
            destination[(int)(i * Channels) + 1] = Ring[at + 1];
        }
        Read += n;
        return (int)(n * Channels * sizeof(float));
    }
}
