using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Binding.Clip;
using Tarvo;
using AudioApi = Sorvane.Binding.Clip.AudioApi;
using PerformanceMode = Sorvane.Binding.Clip.PerformanceMode;
using SharingMode = Sorvane.Binding.Clip.SharingMode;

namespace Sorvane.Bench;

/// <summary>
/// The plugin's mixing source on SDL's dummy driver: the CPU its audio thread spends mixing 64 playing clips at
/// 48 kHz, and how soon a one-shot sounds after the call.
/// </summary>
public sealed partial class ClipMixBenchmark : IBenchmark
{
    private const int Rate = 48000, BufferFrames = 384, Clips = 64;

    public string Name => "clips";

    public string Summary => "plugin mixing source: CPU of mixing 64 clips at 48 kHz; one-shot latency (dummy driver)";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        // SDL reads the C environment, which .NET does not write through.
        _ = SetEnv("SDL_AUDIODRIVER", "dummy", 1);
        var table = NativeLoader.TryLoad(null, out string? problem);
        var api = table is null ? null : ClipApi.Native(NativeLoader.LoadedLibrary);
        if (api is null)
        {
            Console.Error.WriteLine("clips: the audio plugin is needed (scripts/build-native.sh): " + problem);
            return 1;
        }
        using var source = new OboeAudioSource(api, Rate, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, BufferFrames, 128);
        if (!source.Functional)
        {
            Console.Error.WriteLine("clips: no mixing source: " + source.Message);
            return 1;
        }
        int block = source.FramesPerBlock;
        var samples = new float[2 * Rate];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.001) * 0.01f;
        using var clip = new OboeAudioClip(api, new AudioClip("bench", samples, 2, Rate), load: true);

        // CPU of the source's audio thread, idle and then with 64 looping clips, over the same span of wall time.
        int thread = AudioThread();
        double idle = ThreadCpuShare(thread, 1.5);
        var players = new List<OboeAudioClipPlayer>();
        for (int i = 0; i < Clips; i++)
        {
            var p = new OboeAudioClipPlayer(clip, playing: true, looping: true, oneShot: false) { CurrentSample = i * 700 };
            source.AddAudioPlayer(p);
            players.Add(p);
        }
        double busy = ThreadCpuShare(thread, 3);
        double mixing = Math.Max(0, busy - idle);
        Console.WriteLine(string.Format(ci, "mixing {0} clips at {1} Hz, blocks of {2} frames: {3:F2} % of one core ({4:F2} % with the thread's idle cost of {5:F2} %)",
            source.PlayerCount, Rate, block, mixing * 100, busy * 100, idle * 100));
        foreach (var p in players)
        {
            source.RemoveAudioPlayer(p);
            p.Dispose();
        }

        // One-shot latency, in the stream's time: from the frame being presented at the call (frames mixed so far less
        // those still queued, as the latency read-out says) to the one-shot's first frame (the first frame of the first
        // block that mixes it).
        var totals = new List<double>();
        var waits = new List<int>();
        var seen = new List<double>();
        var watch = new Stopwatch();
        var rng = new Random(7);
        for (int trial = 0; trial < 40; trial++)
        {
            Thread.Sleep(rng.Next(3, 17));
            using var shot = new OboeAudioClipPlayer(clip, playing: true, looping: false, oneShot: true);
            double queued = source.CalculateLatencyMillis();
            long before = source.FramesMixed;
            watch.Restart();
            source.AddAudioPlayer(shot);
            while (shot.CurrentSample == 0 && watch.ElapsedMilliseconds < 1000) Thread.SpinWait(50);
            seen.Add(watch.Elapsed.TotalMilliseconds);
            (long mixed, int played) = Consistent(source, shot);
            int wait = (int)(mixed - played - before);
            waits.Add(wait);
            totals.Add(wait * 1000.0 / Rate + queued);
            source.RemoveAudioPlayer(shot);
        }
        double bound = (block + BufferFrames) * 1000.0 / Rate;
        Console.WriteLine(string.Format(ci, "one-shot: first mixed {0} to {1} frames after the frames mixed at the call (one block is {2}); wall time until a block had mixed it: mean {3:F2} ms, max {4:F2} ms",
            waits.Min(), waits.Max(), block, seen.Average(), seen.Max()));
        Console.WriteLine(string.Format(ci, "one-shot latency, call to first output frame in the stream's time: mean {0:F2} ms, max {1:F2} ms; bound (one block plus the buffer of {2} frames): {3:F2} ms",
            totals.Average(), totals.Max(), BufferFrames, bound));
        int status = 0;
        if (mixing >= 0.05)
        {
            Console.WriteLine("clips: mixing 64 clips costs 5 % of a core or more");
            status = 1;
        }
        if (waits.Max() > block || totals.Max() > bound)
        {
            Console.WriteLine("clips: a one-shot waited longer than one block plus the buffer");
            status = 1;
        }
        return status;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    // The mixed-frames counter and the one-shot's position from the same moment (no block ended in between).
    private static (long Mixed, int Played) Consistent(OboeAudioSource source, OboeAudioClipPlayer shot)
    {
        for (;;)
        {
            long a = source.FramesMixed;
            int played = shot.CurrentSample;
            if (source.FramesMixed == a) return (a, played);
        }
    }

    // SDL names the thread of an audio device "SDLAudioP" (playback) and a number.
    private static int AudioThread()
    {
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            string comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            if (comm.StartsWith("SDLAudioP", StringComparison.Ordinal)) return int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
        }
        return 0;
    }

    // Share of one core the thread ran over the next `seconds` of wall time (its scheduler's run time, in ns).
    private static double ThreadCpuShare(int thread, double seconds)
    {
        if (thread == 0) return double.NaN;
        long before = RunNanoseconds(thread);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long after = RunNanoseconds(thread);
        return (after - before) / (watch.Elapsed.TotalSeconds * 1e9);
    }

    private static long RunNanoseconds(int thread)
    {
        string stat = File.ReadAllText("/proc/self/task/" + thread.ToString(CultureInfo.InvariantCulture) + "/schedstat");
        return long.Parse(stat.AsSpan(0, stat.IndexOf(' ', StringComparison.Ordinal)), CultureInfo.InvariantCulture);
    }
}
