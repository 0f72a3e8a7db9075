/*
 * Implements clip functions in process behind opaque handles: each constructor allocates a managed
 * object and returns its handle, each later call resolves the handle again, and each destructor
 * releases it. Sources and recorders also need a successful Create call before they accept work. A
 * renderer ties a clip to at most one source; Pump then mixes a source's renderers into the
 * caller's span, while Capture fills a recorder's ring that Read empties. The state classes take
 * no lock themselves, so changes to them are made here under Gate.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Sorvane.Binding.Clip;

/// <summary>
/// The offline backend of the clip layer: the plugin's clip functions, same names and contract, implemented in
/// process. Sources mix only when the caller pumps them (<see cref="OfflineClips.Pump"/>); recorders hold what the
/// caller captures (<see cref="OfflineClips.Capture"/>).
/// </summary>
/// <remarks>Nothing here throws into its caller. One lock guards all offline clip state: this is not a real-time path.</remarks>
internal static unsafe partial class OfflineClipExports
{
    /// <summary>
    /// Pump holds this for a whole block, so a clip's samples cannot be freed, nor a renderer list
    /// changed, halfway through a mix.
    /// </summary>
    public static readonly Lock Gate = new();

    /// <summary>
    /// The two message sizes are a contract with the caller, whose buffer must hold at least that
    /// many bytes; OboeAudioSource passes exactly 1024.
    /// </summary>
    private const int SourceMessageBytes = 1024, RecorderMessageBytes = 3000, DefaultLimit = 128, MaxLimit = 4096;

    /// <summary>
    /// The cast yields null for an object of another kind, so a clip handle passed where a source
    /// is expected is treated as no source.
    /// </summary>
    private static T? Get<T>(nint p) where T : class => ObjectHandles.Resolve(p) as T;

    /// <summary>
    /// Writes zero-terminated UTF-8, cut to fit; a null buffer means that the caller wants no text.
    /// </summary>
    private static void Message(byte* buffer, int size, string text)
    {
        if (buffer == null) return;
        var span = new Span<byte>(buffer, size);
        // A UTF-16 unit takes at most three UTF-8 bytes, so a quarter of the size, less one,
        // leaves room for the terminator: 1024 bytes allow 255 characters, at most 765 bytes.
        int n = Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, size / 4 - 1)), span);
        span[n] = 0;
    }

    /// <summary>
    /// Create relies on this range: it also bounds the recorder's ring, at most 2 * 192000 * 2 =
    /// 768000 floats.
    /// </summary>
    private static bool ValidRate(int rate) => rate is >= 8000 and <= 192000;

    [UnmanagedCallersOnly]
    public static nint OboeAudioSource_Ctor() => ObjectHandles.Allocate(new OfflineMixSource());

    [UnmanagedCallersOnly]
    public static int OboeAudioSource_Create(nint source, int sampleRate, int performanceMode, int sharingMode, int audioApi, byte* message, int bufferSize, int rendererLimit)
    {
        var s = Get<OfflineMixSource>(source);
        // The checks run inside the lock so that two concurrent calls cannot both find Created
        // false.
        lock (Gate)
        {
            // The first failing test decides the code, and the null test must come first because
            // the next one reads the object. The audio interface is not checked.
            Result r = s is null ? Result.ErrorNull
                : s.Created ? Result.ErrorInvalidState
                : !ValidRate(sampleRate) ? Result.ErrorInvalidRate
                : performanceMode is < 10 or > 12 || sharingMode is not (0 or 1) ? Result.ErrorIllegalArgument
                : Result.OK;
            if (r != Result.OK)
            {
                Message(message, SourceMessageBytes, "Could not create the offline mixing source (error " + (int)r + ").");
                return (int)r;
            }
            s!.Created = true;
            s.Rate = sampleRate;
            // Zero or less selects 128, and larger requests are capped: 5000 becomes 4096.
            s.Limit = rendererLimit <= 0 ? DefaultLimit : Math.Min(rendererLimit, MaxLimit);
            // Half the buffer, but at least 16: 960 gives 480, 20 gives 16, and zero or less gives
            // 256. The value is only reported; a pump mixes as many frames as its span holds.
            s.Block = bufferSize > 0 ? Math.Max(16, bufferSize / 2) : 256;
            Message(message, SourceMessageBytes, "Offline mixing source: " + sampleRate + " Hz, 2 channels, 32-bit float, blocks as pumped, up to " + s.Limit + " renderers.");
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioSource_Dtor(nint source)
    {
        var s = Get<OfflineMixSource>(source);
        if (s is null) return;
        lock (Gate)
        {
            // Clearing the back reference lets a surviving renderer be added to another source,
            // since AddRenderer refuses one that still has a source.
            foreach (var r in s.Renderers) r.Source = null;
            s.Renderers.Clear();
            // A call that resolved the handle earlier and is waiting for Gate sees this and does
            // no work on the dead source.
            s.Created = false;
        }
        ObjectHandles.Release(source);
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioSource_AddRenderer(nint source, nint renderer)
    {
        var s = Get<OfflineMixSource>(source);
        var r = Get<OfflineClipRenderer>(renderer);
        if (s is null || r is null) return;
        lock (Gate)
        {
            // One source per renderer: being in two mixes would advance its single play position
            // twice. The refusal is silent, as there is no result to return.
            if (!s.Created || r.Source is not null) return;
            // Ended one-shots leave before the count is tested, so they do not use up places under
            // the limit.
            s.DropEnded();
            if (s.Renderers.Count >= s.Limit) return;
            s.Renderers.Add(r);
            r.Source = s;
        }
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioSource_RemoveRenderer(nint source, nint renderer)
    {
        var s = Get<OfflineMixSource>(source);
        var r = Get<OfflineClipRenderer>(renderer);
        if (s is null || r is null) return;
        lock (Gate) { Detach(s, r); }
    }

    /// <summary>
    /// The caller must hold Gate. The source test makes removal from a source that does not hold
    /// the renderer do nothing.
    /// </summary>
    private static void Detach(OfflineMixSource s, OfflineClipRenderer r)
    {
        if (r.Source != s) return;
        s.Renderers.Remove(r);
        r.Source = null;
        s.DropEnded();
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioSource_GetRendererCount(nint source)
    {
        var s = Get<OfflineMixSource>(source);
        if (s is null) return 0;
        // Ended one-shots may still be in the list, but Count skips them.
        lock (Gate) { return s.Count(); }
    }

    /// <summary>Offline, a mixed block is presented at once: nothing waits between the mix and the listener.</summary>
    [UnmanagedCallersOnly]
    public static double OboeAudioSource_CalculateLatencyMillis(nint source) => 0;

    /// <summary>
    /// Zero reaches the application as false from EngageLatencyTuner: there is no stream buffer to
    /// tune.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int OboeAudioSource_EngageLatencyTuner(nint source) => 0;

    [UnmanagedCallersOnly]
    public static void OboeAudioSource_DisengageLatencyTuner(nint source)
    {
    }

    [UnmanagedCallersOnly]
    public static long OboeAudioSource_GetFramesMixed(nint source)
    {
        var s = Get<OfflineMixSource>(source);
        if (s is null) return 0;
        lock (Gate) { return s.FramesMixed; }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioSource_GetFramesPerBlock(nint source) => Get<OfflineMixSource>(source)?.Block ?? 0;

    [UnmanagedCallersOnly]
    public static nint OboeAudioClip_Ctor() => ObjectHandles.Allocate(new OfflineClipBuffer());

    [UnmanagedCallersOnly]
    public static void OboeAudioClip_Dtor(nint clip)
    {
        var c = Get<OfflineClipBuffer>(clip);
        if (c is null) return;
        // Renderers may still refer to this buffer; after Free its sample pointer is null, and Mix
        // then adds nothing.
        lock (Gate) { c.Free(); }
        ObjectHandles.Release(clip);
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioClip_Alloc(nint clip, int frames, int channels)
    {
        var c = Get<OfflineClipBuffer>(clip);
        if (c is null) return;
        // The former samples are freed first, even when the new sizes are refused, which leaves
        // the clip empty. New samples start as silence.
        lock (Gate) { c.Alloc(frames, channels); }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioClip_GetFrames(nint clip) => Get<OfflineClipBuffer>(clip)?.Frames ?? 0;

    [UnmanagedCallersOnly]
    public static int OboeAudioClip_GetChannels(nint clip) => Get<OfflineClipBuffer>(clip)?.Channels ?? 0;

    /// <summary>
    /// The pointer stays valid only until the clip is next allocated, freed or destroyed.
    /// </summary>
    [UnmanagedCallersOnly]
    public static float* OboeAudioClip_GetBuffer(nint clip)
    {
        var c = Get<OfflineClipBuffer>(clip);
        return c is null ? null : c.Samples;
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioClip_Free(nint clip)
    {
        var c = Get<OfflineClipBuffer>(clip);
        if (c is null) return;
        lock (Gate) { c.Free(); }
    }

    [UnmanagedCallersOnly]
    public static nint OboeAudioClipRenderer_Ctor(nint clip, int rendering, int looping, int oneShot)
    {
        var c = Get<OfflineClipBuffer>(clip);
        return c is null ? 0 : ObjectHandles.Allocate(new OfflineClipRenderer(c, rendering != 0, looping != 0, oneShot != 0));
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioClipRenderer_Dtor(nint renderer)
    {
        var r = Get<OfflineClipRenderer>(renderer);
        if (r is null) return;
        lock (Gate)
        {
            // Leaving the mix comes first; otherwise the source's list would keep the renderer
            // sounding after its handle is gone.
            if (r.Source is { } s) Detach(s, r);
        }
        ObjectHandles.Release(renderer);
    }

    [UnmanagedCallersOnly]
    public static void OboeAudioClipRenderer_SetLooping(nint renderer, int looping)
    {
        var r = Get<OfflineClipRenderer>(renderer);
        // Mix ignores this flag for a one-shot, which ends after one pass either way.
        if (r is not null) lock (Gate) { r.Looping = looping != 0; }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioClipRenderer_GetLooping(nint renderer) => Get<OfflineClipRenderer>(renderer)?.Looping == true ? 1 : 0;

    [UnmanagedCallersOnly]
    public static void OboeAudioClipRenderer_SetRendering(nint renderer, int rendering)
    {
        var r = Get<OfflineClipRenderer>(renderer);
        // A one-shot that has ended cannot be restarted, because DropEnded may remove it at any
        // list change.
        if (r is not null) lock (Gate) { if (!r.Ended) r.Rendering = rendering != 0; }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioClipRenderer_GetRendering(nint renderer) => Get<OfflineClipRenderer>(renderer)?.Rendering == true ? 1 : 0;

    [UnmanagedCallersOnly]
    public static void OboeAudioClipRenderer_SetCurrentFrame(nint renderer, int frame)
    {
        var r = Get<OfflineClipRenderer>(renderer);
        // The end itself is allowed: in a clip of 100 frames, 150 becomes 100, from which the next
        // mix wraps to 0 when looping and otherwise stops without a sound.
        if (r is not null) lock (Gate) { r.Frame = Math.Clamp(frame, 0, r.Clip.Frames); }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioClipRenderer_GetCurrentFrame(nint renderer) => Get<OfflineClipRenderer>(renderer)?.Frame ?? 0;

    [UnmanagedCallersOnly]
    public static void OboeAudioClipRenderer_SetVolume(nint renderer, float volume)
    {
        var r = Get<OfflineClipRenderer>(renderer);
        // Mixing adds into shared output, so one NaN or infinite volume would spoil the whole
        // block; it becomes silence. Negative values and values above 1 are kept.
        if (r is not null) lock (Gate) { r.Volume = float.IsFinite(volume) ? volume : 0f; }
    }

    [UnmanagedCallersOnly]
    public static float OboeAudioClipRenderer_GetVolume(nint renderer) => Get<OfflineClipRenderer>(renderer)?.Volume ?? 0f;

    [UnmanagedCallersOnly]
    public static nint OboeAudioClipRenderer_GetAudioClip(nint renderer) => 0;

    [UnmanagedCallersOnly]
    public static nint OboeAudioRecorder_Ctor() => ObjectHandles.Allocate(new OfflineRecorder());

    [UnmanagedCallersOnly]
    public static int OboeAudioRecorder_Create(nint recorder, int sampleRate, byte* message)
    {
        var r = Get<OfflineRecorder>(recorder);
        lock (Gate)
        {
            // A second Create is refused, which keeps the ring and its read and write counters
            // consistent with each other.
            Result code = r is null ? Result.ErrorNull : r.Created ? Result.ErrorInvalidState : !ValidRate(sampleRate) ? Result.ErrorInvalidRate : Result.OK;
            if (code != Result.OK)
            {
                Message(message, RecorderMessageBytes, "Could not create the offline recorder.");
                return (int)code;
            }
            r!.Created = true;
            r.Rate = sampleRate;
            // Room for two seconds of stereo: 48000 Hz gives 192000 floats, or 96000 frames.
            r.Ring = new float[2 * sampleRate * OfflineRecorder.Channels];
            Message(message, RecorderMessageBytes, "Offline recorder: " + sampleRate + " Hz, 2 channels, 32-bit float.");
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioRecorder_Read(nint recorder, void* buffer, int capacityInBytes, int timeoutNanoseconds)
    {
        var r = Get<OfflineRecorder>(recorder);
        // Eight bytes is one frame of two floats; anything smaller cannot hold a frame.
        if (r is null || buffer == null || capacityInBytes < 8) return 0;
        lock (Gate)
        {
            // Returns bytes, in whole frames: a capacity of 20 gives 5 floats, so at most 2 frames
            // and a result of 16. The timeout is unused, since a read returns at once with what is
            // there.
            return r.Created ? r.ReadInto(new Span<float>(buffer, capacityInBytes / sizeof(float))) : 0;
        }
    }

    [UnmanagedCallersOnly]
    public static long OboeAudioRecorder_GetDroppedFrames(nint recorder) => Get<OfflineRecorder>(recorder)?.Dropped ?? 0;

    [UnmanagedCallersOnly]
    public static void OboeAudioRecorder_Dtor(nint recorder)
    {
        // The type test keeps a handle of another kind from being released here. The ring is
        // managed memory and needs no freeing.
        if (Get<OfflineRecorder>(recorder) is not null) ObjectHandles.Release(recorder);
    }

    [UnmanagedCallersOnly]
    public static int OboeAudioRecorder_ChannelCount(nint recorder) => Get<OfflineRecorder>(recorder)?.Created == true ? OfflineRecorder.Channels : 0;

    /// <summary>One block of an offline source into <paramref name="output"/> (two channels); frames mixed, 0 when it is not an offline source.</summary>
    internal static int Pump(nint source, Span<float> output)
    {
        var s = Get<OfflineMixSource>(source);
        int frames = output.Length / 2;
        if (s is null || frames == 0)
        {
            // Clearing keeps old samples in the caller's span from being played as sound; a span
            // of a single float counts as zero frames and is cleared too.
            output.Clear();
            return 0;
        }
        lock (Gate)
        {
            // Tested under the lock, because the source may have been destroyed since its handle
            // was resolved.
            if (!s.Created)
            {
                output.Clear();
                return 0;
            }
            s.Pump(output, frames);
            return frames;
        }
    }

    /// <summary>Hands captured frames (two channels) to an offline recorder; false when it is not one.</summary>
    internal static bool Capture(nint recorder, ReadOnlySpan<float> frames)
    {
        var r = Get<OfflineRecorder>(recorder);
        if (r is null) return false;
        lock (Gate)
        {
            if (!r.Created) return false;
            // The result is true even when the ring is full: with room for 1000 frames, a capture
            // of 2000 stores the first 1000 and adds 1000 to Dropped.
            r.Capture(frames);
            return true;
        }
    }
}
