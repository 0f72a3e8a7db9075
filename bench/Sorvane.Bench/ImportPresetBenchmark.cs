/*
 * Imports the same preset three times in one headless host and times each import from the call to
 * its completion event. The import needs engine frames to advance, so the host is run until the
 * event handler sets a flag. The exit code is 2 when the SoundFont is missing, and 1 when the last
 * import failed or the fastest one missed the target.
 */
using System.Diagnostics;
using Sorvane.SFBuilder;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Bench;

/// <summary>One preset of a GM SoundFont imported through the builder's routine in the headless engine: time from the call to the completion event.</summary>
public sealed class ImportPresetBenchmark : IBenchmark
{
    private const string DefaultFile = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const double TargetSeconds = 0.5;

    /// <inheritdoc/>
    public string Name => "sfimport";

    /// <inheritdoc/>
    public string Summary => "one preset of a GM SoundFont imported by the SoundFont builder (target < 0.5 s)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : DefaultFile;
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"bench: {path} not found (scripts/setup.sh installs it)");
            return 2;
        }
        using var host = new HeadlessHost();
        var builder = new GameObject("Builder").AddComponent<SoundFontBuilder>();
        host.Frame();
        // ImportPreset is given a URL, so the path is turned into a file URI.
        string url = new Uri(path).AbsoluteUri;
        var times = new List<double>();
        Status last = Status.Ready;
        for (int i = 0; i < 3; i++)
        {
            builder.Create();
            bool done = false;
            // A local function, so that it can set this round's flag and be unsubscribed by name
            // afterwards.
            void Completed(SoundFontBuilder b, string _)
            {
                done = true;
                last = b.ProcessingStatus;
            }
            builder.OnImportCompleted += Completed;
            var sw = Stopwatch.StartNew();
            builder.ImportPreset(url, new IdPreset { BankNum = 0, PresetNum = 0 });
            // Stops pumping frames after 60 s at the latest.
            host.RunUntil(() => done, TimeSpan.FromSeconds(60));
            times.Add(sw.Elapsed.TotalSeconds);
            // Without this, handlers from earlier rounds would still run on later completions.
            builder.OnImportCompleted -= Completed;
            builder.ProcessingStatus = Status.Ready;
        }
        var sf = builder.localSF!;
        Console.WriteLine($"file            {new FileInfo(path).Length / 1048576.0,8:F1} MB  {path}");
        Console.WriteLine($"imported        000:000 '{sf.preset![0].Name}': {sf.inst!.Length} instruments, {sf.Samples!.Length} samples, {sf.SampleData!.Length / 1048576.0:F1} MB  ({last})");
        Console.WriteLine($"import time     {times[0],8:F3} s first, {times.Min():F3} s best of {times.Count}   (target < {TargetSeconds} s)");
        // Judged on the fastest round, since the first also pays for compilation and cold file
        // reads.
        bool ok = last == Status.Success && times.Min() < TargetSeconds;
        Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
        return ok ? 0 : 1;
    }
}
