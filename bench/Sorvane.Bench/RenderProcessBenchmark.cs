using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Sorvane.Bench;

/// <summary>
/// What a user waits for and what the machine gives: <c>sorvane render</c> of a 105 s GM piece (openmsx "tttheme2")
/// with a 141 MB GM SoundFont, timed as a whole process from its start to its exit, on one render thread, and its
/// peak memory against the SoundFont file's size. Runs the command line the repository built; Linux only (the
/// kernel's accounting of finished child processes gives the CPU time and the peak).
/// </summary>
public sealed partial class RenderProcessBenchmark : IBenchmark
{
    /// <summary>Wall seconds a render may take, median of the runs.</summary>
    public const double TargetSeconds = 1.0;

    /// <summary>Peak memory allowed, as a multiple of the SoundFont file's size.</summary>
    public const double TargetMemory = 1.3;

    private const string Midi = "/usr/share/games/openttd/baseset/openmsx/tttheme2.mid";
    private const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <inheritdoc/>
    public string Name => "renderproc";

    /// <inheritdoc/>
    public string Summary => "whole-process sorvane render of tttheme2 with FluidR3_GM: median wall (target < 1.0 s) and peak memory (target < 1.3x the SoundFont) [--runs N] [MIDI SF2]";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        int runs = 5;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else files.Add(args[i]);
        }
        string midi = files.Count > 0 ? files[0] : Midi, soundFont = files.Count > 1 ? files[1] : SoundFont;
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("renderproc: Linux only, skipped");
            return 0;
        }
        // The program scripts/run.sh runs (compiled ahead of time), else the plain build's.
        string? root = PlayCpuBenchmark.FindRoot();
        string? cli = root is null ? null : new[]
        {
            Path.Combine(root, "build", "cli", "Sorvane.Cli.dll"),
            Path.Combine(root, "src", "Sorvane.Cli", "bin", "Release", "net10.0", "Sorvane.Cli.dll"),
        }.FirstOrDefault(File.Exists);
        if (cli is null)
        {
            Console.WriteLine("renderproc: run scripts/run.sh --version (or dotnet build -c Release) from the repository first, skipped");
            return 0;
        }
        if (!File.Exists(midi) || !File.Exists(soundFont))
        {
            Console.WriteLine($"renderproc: {midi} (openttd-openmsx) or {soundFont} (fluid-soundfont-gm) not installed, skipped");
            return 0;
        }

        string output = Path.Combine(Path.GetTempPath(), "sorvane-renderproc-" + Environment.ProcessId + ".wav");
        var walls = new List<double>();
        var cpus = new List<double>();
        try
        {
            for (int run = -1; run < runs; run++) // the first run fills the file cache and is not counted
            {
                var (before, _) = Children();
                var psi = new ProcessStartInfo("dotnet") { ArgumentList = { cli, "render", midi, "--soundfont", soundFont, "--out", output, "--quiet" } };
                psi.RedirectStandardOutput = true;
                psi.RedirectStandardError = true;
                var wall = Stopwatch.StartNew();
                using (var process = Process.Start(psi)!)
                {
                    string error = process.StandardError.ReadToEnd();
                    process.StandardOutput.ReadToEnd();
                    process.WaitForExit();
                    wall.Stop();
                    if (process.ExitCode != 0)
                    {
                        Console.WriteLine("renderproc: the render failed: " + error.Trim());
                        return 1;
                    }
                }
                var (after, _) = Children();
                if (run < 0) continue;
                walls.Add(wall.Elapsed.TotalSeconds);
                cpus.Add(after - before);
            }
        }
        finally
        {
            File.Delete(output);
        }

        var (_, peakKiB) = Children();
        double peak = peakKiB * 1024.0, file = new FileInfo(soundFont).Length;
        double median = Median(walls);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "sorvane render {0} --soundfont {1} ({2:F1} MiB), 1 render thread, {3} runs, load average {4}",
            Path.GetFileName(midi), Path.GetFileName(soundFont), file / 1048576, runs, LoadAverage()));
        Console.WriteLine("program  " + Path.GetRelativePath(root!, cli));
        Console.WriteLine(string.Format(ci, "wall s   min {0:F3}  median {1:F3}  max {2:F3}{3}", walls.Min(), median, walls.Max(),
            median < TargetSeconds ? "" : "   target < " + TargetSeconds.ToString(ci) + " s MISSED"));
        Console.WriteLine(string.Format(ci, "cpu s    min {0:F3}  median {1:F3}  max {2:F3}", cpus.Min(), Median(cpus), cpus.Max()));
        Console.WriteLine(string.Format(ci, "peak     {0:F1} MiB = {1:F2}x the SoundFont file (largest run){2}", peak / 1048576, peak / file,
            peak / file < TargetMemory ? "" : "   target < " + TargetMemory.ToString(ci) + "x MISSED"));
        return median < TargetSeconds && peak / file < TargetMemory ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    // struct rusage of Linux x86-64 and arm64: two timevals, then fourteen longs; ru_maxrss (KiB) is the first long.
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResidentKiB;
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    private const int UsageChildren = -1;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, out Usage usage);

    /// <summary>CPU seconds of every finished child so far, and the largest peak memory of one of them (KiB).</summary>
    private static (double CpuSeconds, long PeakKiB) Children()
    {
        if (GetUsage(UsageChildren, out var u) != 0) return (0, 0);
        return (u.UserSeconds + u.SystemSeconds + (u.UserMicroseconds + u.SystemMicroseconds) * 1e-6, u.MaxResidentKiB);
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
