/*
 * Compares the load time of one compressed SoundFont when its samples are decoded on all cores and
 * on a single one. Run makes an unmeasured load first, then calls Best for each thread count, and
 * Best times Load. It reports figures without a target, so the status is 0 unless the file is
 * missing, which gives 2.
 */
using System.Diagnostics;
using Sorvane.SoundFont;

namespace Sorvane.Bench;

/// <summary>Loads a compressed SoundFont (SF3) to playable, decoding its samples on every core and then on one.</summary>
public sealed class Sf3LoadBenchmark : IBenchmark
{
    private const string DefaultFile = "/usr/share/sounds/sf3/MuseScore_General_Lite.sf3";

    /// <inheritdoc/>
    public string Name => "sf3load";

    /// <inheritdoc/>
    public string Summary => "SF3 file to playable SoundFont, Ogg Vorbis samples decoded on all cores and on one";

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
        Console.WriteLine($"file            {fileSize / 1048576.0,8:F1} MB  {path}");
        _ = Load(path, 0); // warms the code paths up
        double all = Best(path, 0, out long decoded, out int samples);
        double one = Best(path, 1, out _, out _);
        Console.WriteLine($"samples         {samples,8}   decoded {decoded / 1048576.0:F1} MB of 16-bit points");
        Console.WriteLine($"all cores ({Environment.ProcessorCount,2}) {all,8:F3} s   {decoded / 1048576.0 / all,7:F1} MB/s decoded");
        Console.WriteLine($"one core        {one,8:F3} s   {decoded / 1048576.0 / one,7:F1} MB/s decoded");
        // Above 1 means that using all cores is faster: 2.0 s on one core against 0.5 s on all
        // shows 4.00x.
        Console.WriteLine($"speed-up        {one / all,8:F2}x");
        return 0;
    }

    /// <summary>
    /// Returns the shorter of two loads, which lessens the effect of other work on the machine. A
    /// thread count of 0 stands for all cores. The out values come from the last load; both loads
    /// read the same file.
    /// </summary>
    private static double Best(string path, int threads, out long decoded, out int samples)
    {
        double best = double.MaxValue;
        decoded = 0;
        samples = 0;
        for (int run = 0; run < 2; run++)
        {
            // A blocking, compacting collection before the clock starts, so that clearing up the
            // previous load is not charged to this one.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var sw = Stopwatch.StartNew();
            ImSoundFont sf = Load(path, threads);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            decoded = sf.HiSf!.SampleData!.Length;
            samples = sf.HiSf.Samples!.Length;
        }
        return best;
    }

    /// <summary>
    /// The SFLoad constructor does the reading and gets the thread count. The bank index and the
    /// sample conversion follow, so the measured time runs up to a playable SoundFont.
    /// </summary>
    private static ImSoundFont Load(string path, int threads)
    {
        SFData data = new SFLoad(path, SFFile.SfSource.SF2, threads).SfData;
        var sf = new ImSoundFont { SoundFontName = Path.GetFileNameWithoutExtension(path), HiSf = data, LiveSF = true };
        sf.BuildBankIndex();
        sf.ConvertSamples();
        return sf;
    }
}
