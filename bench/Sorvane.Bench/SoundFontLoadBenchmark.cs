using System.Diagnostics;
using Sorvane.SoundFont;

namespace Sorvane.Bench;

/// <summary>Loads a GM SoundFont into a playable SoundFont (bank index and float samples): time and peak memory.</summary>
public sealed class SoundFontLoadBenchmark : IBenchmark
{
    private const string DefaultFile = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const double TargetSeconds = 1.0;
    private const double TargetMemoryRatio = 3.3;

    /// <inheritdoc/>
    public string Name => "sf2load";

    /// <inheritdoc/>
    public string Summary => "SF2 file to playable SoundFont with float samples (target < 1 s, peak memory < 3.3x file size)";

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
        process.Refresh();
        long baseline = process.WorkingSet64;

        // The first (cold) load gives the peak memory; the time is the better of a cold and a warm load.
        var sw = Stopwatch.StartNew();
        ImSoundFont sf = Load(path);
        double cold = sw.Elapsed.TotalSeconds;
        process.Refresh();
        long used = Math.Max(process.PeakWorkingSet64, process.WorkingSet64) - baseline;
        double ratio = (double)used / fileSize;
        sf = null!;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        sw.Restart();
        sf = Load(path);
        double warm = sw.Elapsed.TotalSeconds;
        sw.Stop();
        Console.WriteLine($"file            {fileSize / 1048576.0,8:F1} MB  {path}");
        Console.WriteLine($"presets         {sf.HiSf!.preset!.Length,8}   samples {sf.HiSf.Samples!.Length}  points {sf.SamplesData!.Length}");
        Console.WriteLine($"load time       {cold,8:F3} s cold, {warm:F3} s warm   (target < {TargetSeconds} s)");
        Console.WriteLine($"managed heap    {GC.GetTotalMemory(false) / 1048576.0,8:F1} MB");
        Console.WriteLine($"peak above idle {used / 1048576.0,8:F1} MB  = {ratio:F2}x file size (target < {TargetMemoryRatio}x)");
        GC.KeepAlive(sf);
        bool ok = Math.Min(cold, warm) < TargetSeconds && ratio < TargetMemoryRatio;
        Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
        return ok ? 0 : 1;
    }

    private static ImSoundFont Load(string path)
    {
        SFData data = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        var sf = new ImSoundFont { SoundFontName = Path.GetFileNameWithoutExtension(path), HiSf = data, LiveSF = true };
        sf.BuildBankIndex();
        sf.ConvertSamples();
        return sf;
    }
}
