/*
 * Holds a stream's settings as plain integers and turns a request into the settings a stream gets.
 * Defaults gives the starting values; what it leaves at 0 Grant treats as unspecified and fills in
 * for format, channel count, rate and capacity. Grant leaves the request untouched and writes a
 * copy plus the burst, which count only when it returns OK.
 */
namespace Sorvane.Binding;

/// <summary>Every property an offline builder stores and an offline stream grants, with the same rules as the native plugin.</summary>
internal struct OfflineProps
{
    public int ChannelCount, Direction, SampleRate, FramesPerCallback, Format, BufferCapacityInFrames;
    public int SharingMode, PerformanceMode, DeviceId, Usage, ContentType, InputPreset, SessionId;
    public int ChannelConversionAllowed, FormatConversionAllowed, SampleRateConversionQuality, AudioApi;

    public const int MinSampleRate = 8000, MaxSampleRate = 192000, MaxChannels = 8;
    public const int MaxFramesPerCallback = 16384, MaxBufferCapacity = 1 << 20;

    /// <summary>
    /// Shared by every grant and changed only atomically; the first number handed out is 1.
    /// </summary>
    private static int _nextSession;

    public static OfflineProps Defaults() => new()
    {
        Direction = (int)Binding.Direction.Output,
        SharingMode = (int)Binding.SharingMode.Shared,
        PerformanceMode = (int)Binding.PerformanceMode.None,
        Usage = (int)Binding.Usage.Media,
        ContentType = (int)Binding.ContentType.Music,
        InputPreset = (int)Binding.InputPreset.VoiceRecognition,
        SessionId = (int)Binding.SessionId.None,
        SampleRateConversionQuality = (int)Binding.SampleRateConversionQuality.Medium,
    };

    /// <summary>Checks a request and fills in what a stream gets; the burst is the block a pump is expected to ask.</summary>
    public readonly Result Grant(out OfflineProps granted, out int burst)
    {
        // Both out values are set before the checks, so a failed grant still returns a partly
        // filled copy.
        granted = this;
        burst = 0;
        if (Direction is not (0 or 1)) return Result.ErrorIllegalArgument;
        if (SharingMode is not (0 or 1)) return Result.ErrorIllegalArgument;
        if (PerformanceMode is < 10 or > 12) return Result.ErrorIllegalArgument;
        if (Format == 0) granted.Format = (int)AudioFormat.Float;
        else if (Format is not ((int)AudioFormat.Float or (int)AudioFormat.I16)) return Result.ErrorInvalidFormat;
        if (ChannelCount == 0) granted.ChannelCount = 2;
        else if (ChannelCount is < 0 or > MaxChannels) return Result.ErrorOutOfRange;
        if (SampleRate == 0) granted.SampleRate = 48000;
        else if (SampleRate is < MinSampleRate or > MaxSampleRate) return Result.ErrorInvalidRate;
        if (FramesPerCallback is < 0 or > MaxFramesPerCallback) return Result.ErrorOutOfRange;
        if (BufferCapacityInFrames is < 0 or > MaxBufferCapacity) return Result.ErrorOutOfRange;
        // An explicit callback size becomes the burst; otherwise it is 256 for LowLatency and 1024
        // for the other modes.
        burst = FramesPerCallback > 0 ? FramesPerCallback : PerformanceMode == (int)Binding.PerformanceMode.LowLatency ? 256 : 1024;
        int capacity = BufferCapacityInFrames;
        // An open capacity becomes four bursts but at least 2048: burst 1024 gives 4096, burst 256
        // gives 2048. A requested one is raised to two bursts, so 1000 with burst 1024 becomes
        // 2048.
        if (capacity <= 0) capacity = Math.Max(burst * 4, 2048);
        else if (capacity < burst * 2) capacity = burst * 2;
        granted.BufferCapacityInFrames = capacity;
        // An Exclusive request passes the check above but is granted as Shared.
        granted.SharingMode = (int)Binding.SharingMode.Shared;
        granted.DeviceId = 0;
        granted.AudioApi = (int)Binding.AudioApi.Unspecified;
        // Only 0 (Allocate) draws a new number; None (-1) passes through unchanged.
        if (SessionId == 0) granted.SessionId = Interlocked.Increment(ref _nextSession);
        return Result.OK;
    }
}
