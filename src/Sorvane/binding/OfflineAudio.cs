namespace Sorvane.Binding;

/// <summary>
/// Drives streams of the offline backend (<see cref="AudioBackend.UseOffline"/>): each pump is one block of the
/// stream's audio thread, through the same entry points and callbacks as a device would call them.
/// </summary>
/// <remarks>
/// The pumping thread plays the audio thread: pump one stream from one thread at a time. Pumps allocate nothing
/// (the <see cref="Pump(AudioStream, int)"/> buffer grows once). Deterministic and as fast as the callbacks run.
/// </remarks>
public static unsafe class OfflineAudio
{
    /// <summary>One block through <paramref name="buffer"/>: an output stream fills it, an input stream is given it.</summary>
    /// <returns>Frames that went through; 0 when the stream is not offline, not float, or not running (output is then silence).</returns>
    public static int Pump(AudioStream stream, Span<float> buffer)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (ObjectHandles.Resolve(stream.NativePointer) is not OfflineStream s || stream.IsDisposed
            || s.Props.Format != (int)AudioFormat.Float)
        {
            buffer.Clear();
            return 0;
        }
        int frames = buffer.Length / s.Props.ChannelCount;
        fixed (float* p = buffer)
        {
            return s.Pump((byte*)p, frames);
        }
    }

    /// <summary>One output block of <paramref name="frames"/> frames in the stream's own buffer.</summary>
    /// <returns>The interleaved block, valid until the next pump of this stream; empty when it cannot be pumped.</returns>
    public static ReadOnlySpan<float> Pump(AudioStream stream, int frames)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (frames <= 0 || ObjectHandles.Resolve(stream.NativePointer) is not OfflineStream s || stream.IsDisposed) return [];
        var block = s.Scratch(frames * s.Props.ChannelCount);
        Pump(stream, block);
        return block;
    }

    /// <summary>Reports <paramref name="error"/> on an offline stream at once, on this thread, as a failing device would.</summary>
    public static Result InjectError(AudioStream stream, Result error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return (Result)stream.Api.O_AudioStream_testInjectError(stream.IsDisposed ? 0 : stream.NativePointer, (int)error);
    }
}
