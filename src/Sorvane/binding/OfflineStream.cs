/*
 * Moves audio between a caller's block and either a data callback or an internal ring. The
 * constructor picks the path: a ring exists only when there is no data backend. Pump first checks
 * Silenced, State and Closed, then calls the callback or works the device side of the ring,
 * draining it for output and filling it for input. RingWriteFrom and RingReadInto do the copying
 * and advance the positions that Fill compares.
 */
namespace Sorvane.Binding;

/// <summary>An offline stream: no device; the caller pumps it block by block, which plays the audio thread's part.</summary>
/// <remarks>Deterministic: frames move only when pumped, and the stream's clock is its frame count.</remarks>
internal sealed unsafe class OfflineStream : OfflineObject
{
    public const int Loud = 0, SilentStopped = 1, SilentError = 2;

    public nint Handle;
    public volatile int State = (int)StreamState.Open;
    public volatile bool Closed;
    public volatile bool Deleted;
    public volatile int Silenced;
    public int Burst, BytesPerSample, BytesPerFrame;
    public int BufferSize;
    public int XRuns;
    /// <summary>
    /// In ring mode Pump advances only the device side: FramesRead for output, FramesWritten for
    /// input.
    /// </summary>
    public long FramesWritten, FramesRead;
    public bool HasTimestamp;
    public byte[]? Ring;
    public int RingFrames;
    /// <summary>
    /// Running totals, reduced modulo RingFrames only on access, so a full ring and an empty one
    /// stay distinguishable.
    /// </summary>
    public long RingWrite, RingRead;
    private float[] _scratch = [];

    public OfflineStream(in OfflineProps granted, int burst, OfflineCallbackBackend? data, OfflineCallbackBackend? error)
    {
        Props = granted;
        Burst = burst;
        BytesPerSample = granted.Format == (int)AudioFormat.Float ? 4 : 2;
        BytesPerFrame = BytesPerSample * granted.ChannelCount;
        int capacity = granted.BufferCapacityInFrames;
        // LowLatency starts at two bursts: burst 256 with capacity 2048 gives 512. The ring is
        // still allocated at full capacity.
        BufferSize = granted.PerformanceMode == (int)PerformanceMode.LowLatency && capacity > 2 * burst ? 2 * burst : capacity;
        DataBackend = data;
        ErrorBackend = error;
        if (data is null)
        {
            RingFrames = capacity;
            Ring = new byte[(long)capacity * BytesPerFrame];
        }
    }

    public override int BufferSizeInFrames => BufferSize;

    public bool IsOutput => Props.Direction == (int)Direction.Output;

    public long Fill => RingWrite - RingRead;

    /// <summary>A buffer for pumps that ask for frames without giving memory; grows, never shrinks.</summary>
    public Span<float> Scratch(int floats)
    {
        // The returned span may hold samples from an earlier pump, and growing leaves older spans
        // on the previous array.
        if (_scratch.Length < floats) _scratch = new float[floats];
        return _scratch.AsSpan(0, floats);
    }

    /// <summary>
    /// Needs a ring and at most RingFrames - Fill frames; nothing is checked here, and more would
    /// overwrite unread audio.
    /// </summary>
    public void RingWriteFrom(byte* src, int frames)
    {
        var ring = Ring!;
        int at = (int)(RingWrite % RingFrames);
        // Splits the copy at the ring's end: with 2048 frames, position 2000 and 100 to write, 48
        // go at the end and 52 at the start.
        int first = Math.Min(frames, RingFrames - at);
        new ReadOnlySpan<byte>(src, first * BytesPerFrame).CopyTo(ring.AsSpan(at * BytesPerFrame));
        if (frames > first) new ReadOnlySpan<byte>(src + first * BytesPerFrame, (frames - first) * BytesPerFrame).CopyTo(ring);
        RingWrite += frames;
    }

    /// <summary>
    /// The caller keeps frames within Fill; beyond it, stale bytes would be copied out.
    /// </summary>
    public void RingReadInto(byte* dst, int frames)
    {
        var ring = Ring!;
        int at = (int)(RingRead % RingFrames);
        int first = Math.Min(frames, RingFrames - at);
        ring.AsSpan(at * BytesPerFrame, first * BytesPerFrame).CopyTo(new Span<byte>(dst, first * BytesPerFrame));
        if (frames > first) ring.AsSpan(0, (frames - first) * BytesPerFrame).CopyTo(new Span<byte>(dst + first * BytesPerFrame, (frames - first) * BytesPerFrame));
        RingRead += frames;
    }

    /// <summary>One block, as the device would ask it: the data callback fills or reads it, or the ring does.</summary>
    /// <returns>Frames that went through; 0 when the stream is not running (the block is then silence for output).</returns>
    public int Pump(byte* data, int frames)
    {
        if (frames <= 0) return 0;
        int bytes = frames * BytesPerFrame;
        HasTimestamp = true;
        if (Silenced != Loud || State != (int)StreamState.Started || Closed)
        {
            // Output memory is cleared so the caller never plays leftovers; an input block is
            // simply dropped.
            if (IsOutput) new Span<byte>(data, bytes).Clear();
            return 0;
        }
        if (DataBackend is not null)
        {
            var entry = OfflineExports.OnAudioData;
            // Stop is the default, so without an entry point the stream yields one silent block
            // and then stops.
            int r = (int)DataCallbackResult.Stop;
            if (entry != null) r = entry(DataBackend.Handle, Handle, data, frames);
            else if (IsOutput) new Span<byte>(data, bytes).Clear();
            FramesWritten += frames;
            FramesRead += frames;
            // Silenced is read again because it may have changed during the callback; a reason
            // already set is kept.
            if (r != (int)DataCallbackResult.Continue && Silenced == Loud)
            {
                Silenced = SilentStopped;
                State = (int)StreamState.Stopped;
            }
            return frames;
        }
        if (IsOutput)
        {
            // With 300 frames queued and 1024 asked, 300 are copied, 724 are silence, FramesRead
            // grows by 300 and the return value is still 1024.
            int n = (int)Math.Min(Fill, frames);
            if (n > 0) RingReadInto(data, n);
            if (n < frames)
            {
                new Span<byte>(data + n * BytesPerFrame, (frames - n) * BytesPerFrame).Clear();
                // Shortfalls before the first written frame are not counted as underruns.
                if (FramesWritten > 0) XRuns++;
            }
            FramesRead += n;
        }
        else
        {
            // When the ring lacks room, the tail of the incoming block is lost and counted as one
            // overrun.
            int n = (int)Math.Min(RingFrames - Fill, frames);
            if (n > 0) RingWriteFrom(data, n);
            if (n < frames) XRuns++;
            FramesWritten += n;
        }
        return frames;
    }
}
