using System.Globalization;
using Sorvane.Binding;

namespace Sorvane.Demo.Screens.AudioDemos;

/// <summary>A one-line description of an audio stream for the screens' status lines.</summary>
internal static class StreamStatus
{
    /// <summary>State, driver, rate, channels, burst, latency and frames of <paramref name="stream"/>, or why there is none.</summary>
    public static string Describe(string label, AudioStream? stream)
    {
        if (stream is null || stream.IsDisposed) return label + ": no stream (see the log)";
        ResultWithValue<double> latency = stream.CalculateLatencyMillis();
        string lat = latency.Result == Result.OK ? latency.Value.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "n/a";
        long frames = stream.Direction == Direction.Output ? stream.FramesWritten : stream.FramesRead;
        // The driver SDL really opened; on the dummy fallback nothing is heard, and the line says so.
        string? driver = AudioBackend.OutputDriver(out bool fallback);
        string through = driver is null ? "" : fallback ? driver + " (no sound device: silent), " : driver + ", ";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {stream.State}, {through}{stream.SampleRate} Hz, {stream.ChannelCount} ch, burst {stream.FramesPerBurst}, latency {lat}, {frames} frames");
    }
}
