using System.Runtime.InteropServices;

namespace Sorvane.Binding.Clip;

/// <summary>Records the microphone through the plugin into caller arrays of interleaved floats.</summary>
/// <remarks>Main thread. Non-functional, and a no-op throughout, where the audio plugin does not load. Never throws or logs.</remarks>
public sealed unsafe class OboeAudioRecorder : IDisposable
{
    /// <summary>The plugin's limit of recorder creation messages, in bytes.</summary>
    private const int MessageBytes = 3000;

    private readonly ClipFunctions? _api;
    private int previousBufferSize;
    private float* nativeBuffer;

    /// <summary>A recorder at <paramref name="sampleRate"/> Hz on the current backend.</summary>
    public OboeAudioRecorder(float sampleRate)
        : this(ClipApi.Current, sampleRate)
    {
    }

    internal OboeAudioRecorder(ClipFunctions? api, float sampleRate)
    {
        if (api is null)
        {
            MalfunctionCode = MalfunctionCode.PlatformIsNotAndroid;
            return;
        }
        _api = api;
        Frequency = sampleRate;
        Instance = api.OboeAudioRecorder_Ctor();
        Span<byte> buffer = stackalloc byte[MessageBytes];
        buffer.Clear();
        int r;
        fixed (byte* message = buffer)
        {
            r = api.OboeAudioRecorder_Create(Instance, (int)sampleRate, message);
        }
        Message = ClipMessage.Read(buffer);
        if (r == 0)
        {
            Functional = true;
            return;
        }
        Message += " " + r.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MalfunctionCode = MalfunctionCode.ErrorOnCreating;
    }

    /// <summary>The native recorder; 0 when there is none.</summary>
    public nint Instance { get; private set; }

    /// <summary>Whether the recorder works.</summary>
    public bool Functional { get; private set; }

    /// <summary>Why the recorder does not work; <see cref="MalfunctionCode.Functional"/> when it does.</summary>
    public MalfunctionCode MalfunctionCode { get; private set; }

    /// <summary>The plugin's text at creation (with the plugin's code after a space when it refused), or none.</summary>
    public string? Message { get; private set; }

    /// <summary>The sample rate asked for.</summary>
    public float Frequency { get; private set; }

    /// <summary>Channels per recorded frame; 0 when not functional.</summary>
    public int ChannelCount => Functional ? _api!.OboeAudioRecorder_ChannelCount(Instance) : 0;

    /// <summary>Frames the plugin dropped because they were not read in time; 0 when not functional.</summary>
    public long DroppedFrames => Functional ? _api!.OboeAudioRecorder_GetDroppedFrames(Instance) : 0;

    /// <summary>Copies what was recorded into <paramref name="buffer"/>, waiting at most the timeout for something to arrive.</summary>
    /// <returns>The number of valid floats (samples, not frames) at the start of <paramref name="buffer"/>; 0 when nothing came.</returns>
    public int Read(float[] buffer, int timeoutNanoSecond)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!Functional || buffer.Length == 0) return 0;
        if (buffer.Length != previousBufferSize)
        {
            if (nativeBuffer != null) NativeMemory.Free(nativeBuffer);
            nativeBuffer = (float*)NativeMemory.AllocZeroed((nuint)buffer.Length, sizeof(float));
            previousBufferSize = buffer.Length;
        }
        int n = _api!.OboeAudioRecorder_Read(Instance, nativeBuffer, previousBufferSize * 4, timeoutNanoSecond);
        new ReadOnlySpan<float>(nativeBuffer, previousBufferSize).CopyTo(buffer);
        return Math.Clamp(n, 0, previousBufferSize * 4) / 4;
    }

    /// <summary>Stops recording and releases the native recorder and read buffer. Later calls do nothing.</summary>
    /// <remarks>A recorder the plugin refused is released too, so that its native object does not leak.</remarks>
    public void Dispose()
    {
        if (!Functional && MalfunctionCode != MalfunctionCode.ErrorOnCreating) return;
        if (Instance != 0) _api!.OboeAudioRecorder_Dtor(Instance);
        Instance = 0;
        if (nativeBuffer != null) NativeMemory.Free(nativeBuffer);
        nativeBuffer = null;
        previousBufferSize = 0;
        MalfunctionCode = MalfunctionCode.Disposed;
        Functional = false;
    }
}
