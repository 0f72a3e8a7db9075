/*
 * Times the managed audio callback path offline, then reads latency figures from the native
 * plugin. The offline half opens a stream, fetches the two handle tokens the entry point takes,
 * and calls that entry point first directly and then through OfflineAudio.Pump. The native half
 * sets the dummy driver before it loads the library, switches OboeManager to the native table, and
 * opens one stream per callback size. The exit code is 1 if the pump loop allocates, if the driver
 * setting, the library or a stream fails, or if a size gives no latency reading.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.Bench;

/// <summary>Cost of one data callback through the bridge, and the output latency the plugin reports on SDL's dummy driver.</summary>
public sealed unsafe partial class AudioBindingBenchmark : IBenchmark
{
    public string Name => "binding";

    public string Summary => "bridge cost per audio callback; plugin latency at 64/128/256 frames (dummy driver)";

    private sealed class Silent() : AudioStreamDataCallback(OboeApi.Offline)
    {
        public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames) => DataCallbackResult.Continue;
    }

    private sealed class Counting(OboeFunctions api) : AudioStreamDataCallback(api)
    {
        /// <summary>
        /// Written by the callback while Run polls it from its own thread, so it is volatile to let
        /// the polling loop see new values. The increment is not atomic and relies on the callback
        /// being the one writer.
        /// </summary>
        public volatile int Blocks;

        public override DataCallbackResult OnAudioData(AudioStream? stream, nint data, int numFrames)
        {
            // The stream is opened with two float channels, so a block holds numFrames * 2
            // samples, for example 128 for 64 frames.
            new Span<float>((void*)data, numFrames * 2).Clear();
            Blocks++;
            return DataCallbackResult.Continue;
        }
    }

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int status = 0;

        // The bridge alone: two handle resolutions and a virtual call, entered through the unmanaged entry point.
        OboeManager.Initialize(OboeApi.Offline);
        var callback = new Silent();
        using var builder = new AudioStreamBuilder(OboeApi.Offline) { ChannelCount = 2, FramesPerCallback = 64 };
        builder.DataCallback = callback;
        builder.OpenStream(out var stream);
        nint cbToken = OboeApi.Offline.O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(stream!.NativePointer);
        nint streamToken = OboeApi.Offline.O_AudioStream_getManagedGCHandle(stream.NativePointer);
        // Going through an unmanaged function pointer puts the native-to-managed transition into
        // the measured time.
        var entry = (delegate* unmanaged<nint, nint, void*, int, int>)&OboeManager.OnAudioDataCallback;
        // 64 frames of two channels, matching the frame count passed to each call.
        float* block = stackalloc float[128];
        const int calls = 5_000_000;
        // Warm-up, which keeps compilation and first-use costs out of the timed loop and its byte
        // count.
        for (int i = 0; i < 100_000; i++) entry(cbToken, streamToken, block, 64);
        // This counter covers the current thread alone, which fits because the entry point is
        // called synchronously on it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) entry(cbToken, streamToken, block, 64);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double perCall = watch.Elapsed.TotalNanoseconds / calls;
        Console.WriteLine(string.Format(ci, "bridge: {0:F1} ns per callback over {1} calls, {2} bytes allocated", perCall, calls, allocated));

        // The whole offline path: pump → plugin function → entry point → callback.
        stream.Start();
        var buffer = new float[128];
        for (int i = 0; i < 100_000; i++) OfflineAudio.Pump(stream, buffer);
        allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < calls; i++) OfflineAudio.Pump(stream, buffer);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine(string.Format(ci, "offline pump of 64 frames: {0:F1} ns per block, {1} bytes allocated", watch.Elapsed.TotalNanoseconds / calls, allocated));
        stream.Dispose();
        // The variable now holds the pump loop's bytes; that path also passes through the entry
        // point, so an allocation in the bridge fails the run here.
        if (allocated != 0) status = 1;

        // The plugin's own latency estimate on the dummy driver.
        if (setenv("SDL_AUDIODRIVER", "dummy", 1) != 0) return 1;
        var native = NativeLoader.TryLoad(null, out string? problem);
        if (native is null)
        {
            Console.WriteLine("latency: audio plugin not available (" + problem + "); run scripts/build-native.sh");
            return 1;
        }
        OboeManager.Initialize(native);
        foreach (int frames in (int[])[64, 128, 256])
        {
            var counting = new Counting(native);
            using var b = new AudioStreamBuilder(native)
            {
                Format = AudioFormat.Float, ChannelCount = 2, SampleRate = 48000, FramesPerCallback = frames,
                PerformanceMode = PerformanceMode.LowLatency,
            };
            b.DataCallback = counting;
            if (b.OpenStream(out var s) != Result.OK) return 1;
            s!.Start();
            // Waits for eight callbacks so that readings come from a running stream; the deadline
            // keeps a stream that never calls back from hanging the benchmark.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (counting.Blocks < 8 && DateTime.UtcNow < until) Thread.Sleep(2);
            double min = double.MaxValue, max = 0, sum = 0;
            int samples = 0;
            for (int i = 0; i < 50; i++)
            {
                // Fifty tries, 3 ms apart. Readings that fail are left out of the average, and
                // samples counts the ones that went in.
                var latency = s.CalculateLatencyMillis();
                if (latency.Result == Result.OK)
                {
                    min = Math.Min(min, latency.Value);
                    max = Math.Max(max, latency.Value);
                    sum += latency.Value;
                    samples++;
                }
                Thread.Sleep(3);
            }
            Console.WriteLine(string.Format(ci, "latency at {0,3} frames per callback: avg {1:F2} ms, min {2:F2}, max {3:F2} ({4} readings, burst {5}, {6} callbacks)",
                frames, samples == 0 ? 0 : sum / samples, samples == 0 ? 0 : min, max, samples, s.FramesPerBurst, counting.Blocks));
            s.Dispose();
            if (samples == 0) status = 1;
        }
        return status;
    }

    /// <summary>
    /// Changes the C environment, which native code reads with getenv; it returns 0 on success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
