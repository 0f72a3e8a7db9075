/*
 * Loads the same SF2 file twice in one process and checks two targets. The first load supplies the
 * peak memory, measured above the working set the process had before it, and the second supplies
 * the judged time. Between the two the first SoundFont is released and collected. The status is 0
 * when both targets hold, 1 when either is missed and 2 when the file is missing.
 */
using System.Diagnostics;
using Sorvane.SoundFont;

namespace Sorvane.Bench;

/// <summary>Loads a GM SoundFont into a playable SoundFont (bank index over the 16-bit points): time and peak memory.</summary>
public sealed class SoundFontLoadBenchmark : IBenchmark
{
    private const string DefaultFile = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const double TargetSeconds = 0.25;
    private const double TargetMemoryRatio = 1.3;

    /// <inheritdoc/>
    public string Name => "sf2load";

    /// <inheritdoc/>
    public string Summary => "SF2 file to playable SoundFont (target < 0.25 s warm, peak memory < 1.3x file size)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : DefaultFile;
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"bench: {path} not found (scripts/setup.sh installs it)");
            return 2;
        }
        long fileSize = new FileInfo(path).Length;

        using var process = Process.GetCurrentProcess();
        // Process keeps the values it has read, so Refresh is needed before each new look at the
        // memory figures.
        process.Refresh();
        long baseline = process.WorkingSet64;

        // The first (cold) load gives the peak memory; the target is on the warm load (the file in the page cache).
        var sw = Stopwatch.StartNew();
        ImSoundFont sf = Load(path);
        double cold = sw.Elapsed.TotalSeconds;
        process.Refresh();
        // The larger of the recorded peak and the current size, less the starting size. With a 40
        // MB start, a 210 MB peak and a 141 MB file, 170 / 141 gives a ratio of 1.21.
        long used = Math.Max(process.PeakWorkingSet64, process.WorkingSet64) - baseline;
        double ratio = (double)used / fileSize;
        // Without dropping this reference, the first SoundFont could survive the collection and
        // still fill memory during the warm load.
        sf = null!;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        sw.Restart();
        sf = Load(path);
        double warm = sw.Elapsed.TotalSeconds;
        sw.Stop();
        Console.WriteLine($"file            {fileSize / 1048576.0,8:F1} MB  {path}");
        Console.WriteLine($"presets         {sf.HiSf!.preset!.Length,8}   samples {sf.HiSf.Samples!.Length}  points {SamplePoints.Of(sf.HiSf).Count}");
        Console.WriteLine($"load time       {cold,8:F3} s first, {warm:F3} s warm   (target < {TargetSeconds} s warm)");
        Console.WriteLine($"managed heap    {GC.GetTotalMemory(false) / 1048576.0,8:F1} MB");
        Console.WriteLine($"peak above idle {used / 1048576.0,8:F1} MB  = {ratio:F2}x file size (target < {TargetMemoryRatio}x)");
        // Keeps the second SoundFont reachable until here, so the managed heap figure printed
        // above includes it.
        GC.KeepAlive(sf);
        bool ok = warm < TargetSeconds && ratio < TargetMemoryRatio;
        Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds the SoundFont object by hand around the parsed data; HiSf has to be filled in before
    /// the bank index is built.
    /// </summary>
    private static ImSoundFont Load(string path)
    {
        SFData data = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        var sf = new ImSoundFont { SoundFontName = Path.GetFileNameWithoutExtension(path), HiSf = data, LiveSF = true };
        sf.BuildBankIndex();
        return sf;
    }
}
