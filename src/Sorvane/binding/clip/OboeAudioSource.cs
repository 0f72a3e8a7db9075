namespace Sorvane.Binding.Clip;

/// <summary>
/// A mixing source: an output stream of the plugin that mixes every clip player added to it, on its own audio
/// thread, with no per-block work in the application.
/// </summary>
/// <remarks>
/// Main thread. Works wherever the audio plugin loads; elsewhere it is made non-functional with
/// <see cref="MalfunctionCode.PlatformIsNotAndroid"/> and every call is a no-op. Never throws or logs.
/// </remarks>
public sealed unsafe class OboeAudioSource : IDisposable
{
    /// <summary>The plugin's source limit of creation messages, in bytes.</summary>
    private const int MessageBytes = 1024;

    // Players started by PlayOneShot on any source and not yet pruned; main thread only.
    private static readonly List<OboeAudioClipPlayer> oneShotPlayers = [];

    private readonly ClipFunctions? _api;

    /// <summary>A source on the current backend, at <paramref name="sampleRate"/> Hz.</summary>
    /// <param name="sampleRate">The stream's rate; players must have clips of exactly this rate.</param>
    /// <param name="performanceMode">Latency against power.</param>
    /// <param name="sharingMode">Whether to ask for the device alone.</param>
    /// <param name="audioApi">The platform interface asked for (recorded by the plugin).</param>
    /// <param name="bufferSize">The stream's buffer in frames; blocks are half of it.</param>
    /// <param name="rendererLimit">Most players mixed at once.</param>
    public OboeAudioSource(int sampleRate, PerformanceMode performanceMode, SharingMode sharingMode, AudioApi audioApi, int bufferSize, int rendererLimit)
        : this(ClipApi.Current, sampleRate, performanceMode, sharingMode, audioApi, bufferSize, rendererLimit)
    {
    }

    internal OboeAudioSource(ClipFunctions? api, int sampleRate, PerformanceMode performanceMode, SharingMode sharingMode, AudioApi audioApi, int bufferSize, int rendererLimit)
    {
        if (api is null)
        {
            MalfunctionCode = MalfunctionCode.PlatformIsNotAndroid;
            return;
        }
        _api = api;
        Frequency = sampleRate;
        Instance = api.OboeAudioSource_Ctor();
        Span<byte> buffer = stackalloc byte[MessageBytes];
        buffer.Clear();
        int r;
        fixed (byte* message = buffer)
        {
            r = api.OboeAudioSource_Create(Instance, sampleRate, (int)performanceMode, (int)sharingMode, (int)audioApi, message, bufferSize, rendererLimit);
        }
        Message = ClipMessage.Read(buffer);
        if (r == 0) Functional = true;
        else MalfunctionCode = MalfunctionCode.ErrorOnCreating;
    }

    /// <summary>The native source; 0 when there is none.</summary>
    public nint Instance { get; private set; }

    /// <summary>Whether the source works.</summary>
    public bool Functional { get; private set; }

    /// <summary>Why the source does not work; <see cref="MalfunctionCode.Functional"/> when it does.</summary>
    public MalfunctionCode MalfunctionCode { get; private set; }

    /// <summary>The plugin's text at creation, or none when the plugin was never called.</summary>
    public string? Message { get; private set; }

    /// <summary>The sample rate asked for at construction.</summary>
    public float Frequency { get; private set; }

    /// <summary>Players in the mix, not counting one-shots that have ended; 0 when not functional.</summary>
    public int PlayerCount => Functional ? _api!.OboeAudioSource_GetRendererCount(Instance) : 0;

    /// <summary>Frames the source has mixed since it was created; 0 when not functional.</summary>
    public long FramesMixed => Functional ? _api!.OboeAudioSource_GetFramesMixed(Instance) : 0;

    /// <summary>Frames per block of the source's stream; 0 when not functional.</summary>
    public int FramesPerBlock => Functional ? _api!.OboeAudioSource_GetFramesPerBlock(Instance) : 0;

    /// <summary>Adds <paramref name="player"/> to the mix.</summary>
    /// <returns>
    /// <see cref="MalfunctionCode.Functional"/> when added; <see cref="MalfunctionCode.ErrorOnCreating"/> on a source that
    /// does not work; <see cref="MalfunctionCode.FrequencyNotMatch"/> when the player's rate is not the source's; the
    /// player's own code when it does not work.
    /// </returns>
    public MalfunctionCode AddAudioPlayer(OboeAudioClipPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!Functional) return MalfunctionCode.ErrorOnCreating;
        // Exact equality: a clip of any other rate would play at the wrong pitch.
        if (player.Frequency != Frequency) return MalfunctionCode.FrequencyNotMatch;
        if (!player.Functional) return player.MalfunctionCode;
        _api!.OboeAudioSource_AddRenderer(Instance, player.Instance);
        return MalfunctionCode.Functional;
    }

    /// <summary>Takes <paramref name="player"/> out of the mix; nothing when it is not in it.</summary>
    public void RemoveAudioPlayer(OboeAudioClipPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Functional && player.Functional) _api!.OboeAudioSource_RemoveRenderer(Instance, player.Instance);
    }

    /// <summary>Plays <paramref name="clip"/> once from its start; the player is released at a later one-shot once it has ended.</summary>
    public void PlayOneShot(OboeAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Functional) return;
        PruneOneShots();
        var player = new OboeAudioClipPlayer(clip, playing: true, looping: false, oneShot: true);
        // A player the source refused (a clip of another rate) would never sound nor end: it is released at once
        // rather than kept in the list for ever.
        if (AddAudioPlayer(player) != MalfunctionCode.Functional)
        {
            player.Dispose();
            return;
        }
        oneShotPlayers.Add(player);
    }

    /// <summary>One-shot players not yet released (for tests and diagnostics).</summary>
    internal static int PendingOneShots => oneShotPlayers.Count;

    private static void PruneOneShots()
    {
        int kept = 0;
        for (int i = 0; i < oneShotPlayers.Count; i++)
        {
            var p = oneShotPlayers[i];
            if (!p.Functional || !p.Playing) p.Dispose();
            else oneShotPlayers[kept++] = p;
        }
        oneShotPlayers.RemoveRange(kept, oneShotPlayers.Count - kept);
    }

    /// <summary>Milliseconds between a mixed frame and its presentation, as far as the platform tells; 0 when not functional.</summary>
    public double CalculateLatencyMillis() => Functional ? _api!.OboeAudioSource_CalculateLatencyMillis(Instance) : 0;

    /// <summary>Asks the plugin to tune the stream's buffer to the under-runs it sees; false when it cannot.</summary>
    public bool EngageLatencyTuner() => Functional && _api!.OboeAudioSource_EngageLatencyTuner(Instance) != 0;

    /// <summary>Stops tuning the stream's buffer.</summary>
    public void DisengageLatencyTuner()
    {
        if (Functional) _api!.OboeAudioSource_DisengageLatencyTuner(Instance);
    }

    /// <summary>Stops the stream and releases the native source. Later calls do nothing.</summary>
    /// <remarks>A source the plugin refused is released too, so that its native object does not leak.</remarks>
    public void Dispose()
    {
        if (!Functional && MalfunctionCode != MalfunctionCode.ErrorOnCreating) return;
        if (Instance != 0) _api!.OboeAudioSource_Dtor(Instance);
        Instance = 0;
        MalfunctionCode = MalfunctionCode.Disposed;
        Functional = false;
    }
}
