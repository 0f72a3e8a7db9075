using System.Diagnostics;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Bench;

/// <summary>
/// Figures of the hostile-input cases: render time of many simultaneous notes (each further note must cost the same,
/// 160k note pairs at one tick under 2 s), and peak memory over input size when loading the largest MIDI and SF2
/// inputs (each load measured in a process of its own).
/// </summary>
public sealed class ReliabilityBenchmark : IBenchmark
{
    /// <summary>Seconds wanted for 160k simultaneous note pairs.</summary>
    public const double Target = 2.0;

    private const string LargeSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <inheritdoc/>
    public string Name => "reliability";

    /// <inheritdoc/>
    public string Summary => "simultaneous-note render times, peak memory over input size of large MIDI and SF2 loads";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        if (args.Length == 2 && args[0] is "--load-midi" or "--load-sf2") return LoadAndReport(args[0], args[1]);
        string? resources = RenderBenchmark.FindResources();
        if (resources is null)
        {
            Console.WriteLine("reliability: resources not found (run from the repository)");
            return 1;
        }
        string cli = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(resources)!)!, "Sorvane.Cli", "bin", "Release", "net10.0", "Sorvane.Cli.dll");
        string sf2 = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(resources)!)!)!, "tools", "generated", "SorvaneGM.sf2");
        int status = 0;
        if (!File.Exists(cli) || !File.Exists(sf2))
        {
            Console.WriteLine("reliability: build the command line in Release first (" + cli + ")");
            status = 1;
        }
        else
        {
            // Timed as users see it: the whole `sorvane render` process, with the default SoundFont.
            Console.WriteLine("simultaneous notes (sorvane render)   notes   audio s   render s   process s   per 1000 notes ms");
            string folder = Directory.CreateTempSubdirectory("sorvane-reliability-").FullName;
            try
            {
                foreach (var (label, notes, channels, spread) in new[]
                {
                    ("pairs at tick 0", 20000, 1, false), ("pairs at tick 0", 40000, 1, false), ("pairs at tick 0", 80000, 1, false),
                    ("pairs at tick 0", 160000, 1, false), ("chord over 16 channels", 40000, 16, false), ("the same spread over time", 40000, 16, true),
                })
                {
                    string midi = Path.Combine(folder, "notes.mid");
                    File.WriteAllBytes(midi, Notes(notes, channels, spread));
                    var (audio, render, process) = RenderProcess(cli, midi, sf2, Path.Combine(folder, "out.wav"));
                    bool missed = notes == 160000 && !spread && !(render <= Target);
                    if (missed) status = 1;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-36} {1,7} {2,9:F2} {3,10:F2} {4,11:F2} {5,19:F2}{6}",
                        label, notes, audio, render, process, render * 1e6 / notes, missed ? "   target " + Target + " s MISSED" : ""));
                }
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        Console.WriteLine();
        Console.WriteLine("load                              input MB   peak MB   peak / input   baseline MB");
        double baseline = PeakOf("--load-midi", "");
        string big = Path.Combine(Path.GetTempPath(), "sorvane-reliability-" + Environment.ProcessId + ".mid");
        try
        {
            File.WriteAllBytes(big, Notes(2_500_000, 16, spread: true));
            Report("MIDI, 5M events (midi info)", big, PeakOf("--load-midi", big), baseline);
        }
        finally
        {
            File.Delete(big);
        }
        if (File.Exists(LargeSoundFont)) Report("SF2, " + Path.GetFileName(LargeSoundFont), LargeSoundFont, PeakOf("--load-sf2", LargeSoundFont), baseline);
        else Console.WriteLine(LargeSoundFont + " not installed (fluid-soundfont-gm), skipped");
        return status;
    }

    private static void Report(string label, string path, double peakMb, double baselineMb)
    {
        double inputMb = new FileInfo(path).Length / 1e6;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-32} {1,9:F1} {2,9:F0} {3,14:F1} {4,13:F0}",
            label, inputMb, peakMb, (peakMb - baselineMb) / inputMb, baselineMb));
    }

    // Audio seconds and render seconds that the command reports, and the whole process's seconds.
    private static (double Audio, double Render, double Process) RenderProcess(string cli, string midi, string sf2, string output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { cli, "render", midi, "--soundfont", sf2, "--out", output, "--quiet" }) info.ArgumentList.Add(a);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double process = wall.Elapsed.TotalSeconds;
        var m = System.Text.RegularExpressions.Regex.Match(text, @"rendered ([\d.]+) s in ([\d.]+) s wall");
        if (!m.Success)
        {
            Console.WriteLine("render failed: " + err.Result.Trim());
            return (double.NaN, double.NaN, process);
        }
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), process);
    }

    /// <summary>A format-0 file of <paramref name="notes"/> note pairs: all at tick 0, or one every 10 ticks.</summary>
    internal static byte[] Notes(int notes, int channels, bool spread)
    {
        var track = new List<byte>(notes * 10);
        for (int i = 0; i < notes; i++)
        {
            byte ch = (byte)(i % channels), key = (byte)(24 + i / channels % 84);
            track.AddRange([(byte)(spread && i > 0 ? 10 : 0), (byte)(0x90 | ch), key, 100, 0, (byte)(0x80 | ch), key, 0]);
        }
        track.AddRange([0x00, 0xFF, 0x2F, 0x00]);
        int n = track.Count;
        byte[] head = [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, 0x4D, 0x54, 0x72, 0x6B, (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n];
        return [.. head, .. track];
    }

    // Runs this benchmark in a process of its own that loads one file, and reads its peak resident memory (MB).
    private static double PeakOf(string mode, string path)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(ReliabilityBenchmark).Assembly.Location);
        foreach (string a in new[] { "reliability", mode, path }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal));
        return line is null ? double.NaN : double.Parse(line[5..], CultureInfo.InvariantCulture);
    }

    // In the child: loads the file (nothing for an empty path) and prints the process's peak resident memory.
    private static int LoadAndReport(string mode, string path)
    {
        Log.ToConsole = false;
        if (path.Length > 0)
        {
            if (mode == "--load-midi") new MidiLoad().SYNO_LoadFile(path);
            else _ = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        }
        string? hwm = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        double kb = hwm is null ? double.NaN : double.Parse(hwm[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        Console.WriteLine("peak " + (kb / 1024).ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }
}
