/*
 * Times two separate things in one run: scanning a generated folder tree of MIDI files, then
 * updating a spectrum analyser on a fixed block of noise. Song builds the one MIDI file that is
 * written 10 000 times, whole or cut. The scan must end in time for the second part to run. After
 * that the exit status depends on the analyser allocating nothing, while the speeds are printed
 * without being judged.
 */
using System.Diagnostics;
using Sorvane.Midi;
using Sorvane.Synth;

namespace Sorvane.Bench;

/// <summary>The MIDI file scanner over a folder of 10 000 small files (a tenth of them broken), and the spectrum analyser's cost per frame.</summary>
public sealed class ScanBenchmark : IBenchmark
{
    /// <inheritdoc/>
    public string Name => "scan";

    /// <inheritdoc/>
    public string Summary => "MIDI file scanner: files per second and memory over 10 000 files; spectrum analyser time per frame";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("sorvane-bench-scan-").FullName;
        try
        {
            byte[] song = Song();
            for (int i = 0; i < 10_000; i++)
            {
                // The remainder picks the folder, so file 1234 goes into "34" and each folder gets
                // 100 files.
                string sub = Path.Combine(dir, (i % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                // The first hundred values of i meet each remainder once, so all folders exist
                // before a later file needs them.
                if (i < 100) Directory.CreateDirectory(sub);
                File.WriteAllBytes(Path.Combine(sub, i + ".mid"), i % 10 == 0 ? song[..(song.Length / 2)] : song);
            }
            Console.WriteLine($"folder: 10 000 files of {song.Length} bytes in 100 folders, every tenth cut in half");
            long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder it scans, on the timeout path too.
            using var scanner = new MidiFileScanner();
            var watch = Stopwatch.StartNew();
            scanner.Start([dir]);
            if (!scanner.Wait(TimeSpan.FromMinutes(5)))
            {
                Console.Error.WriteLine("bench scan: the scan did not end within 5 minutes");
                return 1;
            }
            double seconds = watch.Elapsed.TotalSeconds;
            // Read before CopyResults, so the list made below is not counted. Both readings force
            // a full collection, which leaves what is still held after the scan.
            long memoryAfter = GC.GetTotalMemory(forceFullCollection: true);
            var results = new List<MidiFileInfo>();
            scanner.CopyResults(results, 0);
            int broken = results.Count(r => !r.Playable);
            Console.WriteLine($"scan: {results.Count} files ({broken} not loading) in {seconds:F2} s — {results.Count / seconds:F0} files/s");
            Console.WriteLine($"memory kept by the results: {(memoryAfter - memoryBefore) / 1024.0 / Math.Max(1, results.Count):F2} KiB per file");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var tap = new AudioTap(4096);
        var block = new float[2 * 4096];
        var random = new Random(25);
        // Noise between -0.5 and 0.5, two values per frame; the fixed seed gives the same input on
        // each run.
        for (int i = 0; i < block.Length; i++) block[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
        tap.Write(block, 4096);
        var analyzer = new SpectrumAnalyzer(48000, 2048, 40);
        // Warm-up: what the first updates allocate or compile stays out of the measured loop.
        for (int i = 0; i < 200; i++) analyzer.Update(tap, 1 / 60f);
        const int frames = 5000;
        var spectrum = new Stopwatch();
        // Counts this thread's allocations, and the stopwatch is created before it so that its own
        // object is not included.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        spectrum.Start();
        for (int i = 0; i < frames; i++) analyzer.Update(tap, 1 / 60f);
        // Milliseconds to microseconds per frame: 250 ms over 5000 frames is 250 * 1000 / 5000 =
        // 50 µs.
        double perFrame = spectrum.Elapsed.TotalMilliseconds * 1000 / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"spectrum: 2048-point analysis into 40 bands, {perFrame:F1} µs per frame, {allocated} bytes allocated over {frames} frames");
        return allocated == 0 ? 0 : 1;
    }

    // About two hundred notes over two tracks with a tempo change.
    private static byte[] Song()
    {
        var writer = new SYNOWriter(480, 1, 120);
        writer.AddBPMChange(0, 0, 120);
        writer.AddBPMChange(0, 480 * 32, 96);
        // Track 1 cycles through pitches 60 to 71 and track 2 through 36, 38 and 40. The tempo
        // change at tick 15 360 falls inside both tracks, whose last notes start at 23 760 and 47
        // 520.
        for (int i = 0; i < 100; i++)
        {
            writer.AddNote(1, i * 240L, 0, 60 + i % 12, 90, 220);
            writer.AddNote(2, i * 480L, 9, 36 + i % 3 * 2, 100, 120);
        }
        using var bytes = new MemoryStream();
        writer.WriteToStream(bytes);
        return bytes.ToArray();
    }
}
