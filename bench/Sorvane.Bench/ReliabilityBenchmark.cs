using System.Diagnostics;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;

namespace Sorvane.Bench;

/// <summary>
/// Figures of the hostile-input cases: render time of many simultaneous notes (each further note must cost the same,
/// 160k note pairs at one tick under 2 s), and peak memory of large MIDI loads and round trips and of the largest SF2
/// input, each measured in a process of its own: bytes per loaded event over the process's baseline and the file
/// (at most 200), bytes per track of a file of 65,535 tracks (a few hundred), a 65,535-track round trip under 2 s.
/// </summary>
public sealed class ReliabilityBenchmark : IBenchmark
{
    /// <summary>Seconds wanted for 160k simultaneous note pairs.</summary>
    public const double Target = 2.0;

    /// <summary>Most bytes a loaded event may take on top of the file's bytes.</summary>
    public const double BytesPerEvent = 200;

    /// <summary>Most bytes a track may take (a few hundred).</summary>
    public const double BytesPerTrack = 500;

    /// <summary>Seconds wanted for a round trip of 65,535 tracks.</summary>
    public const double TracksSeconds = 2.0;

    private const string LargeSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <inheritdoc/>
    public string Name => "reliability";

    /// <inheritdoc/>
    public string Summary => "simultaneous-note render times, memory and time of large MIDI loads and round trips, peak memory of a large SF2 load";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        if (args.Length == 2 && args[0] is "--load-midi" or "--roundtrip-midi" or "--load-sf2") return LoadAndReport(args[0], args[1]);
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
        double baseline = PeakOf("--load-midi", "").Peak;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "MIDI (baseline process {0:F0} MB)                      input MB    events   tracks   peak MB   B/event   B/track   seconds", baseline));
        foreach (var (label, make, events, tracks) in new (string, Func<byte[]>, bool, bool)[]
        {
            ("5M events, format 0", () => Notes(2_500_000, 16, spread: true), true, false),
            ("39 MB, 15 tracks", () => Tracks(15, 325_000), true, false),
            ("65,535 tracks, a note each", () => Tracks(65_535, 1), false, true),
            ("65,535 tracks, all empty but the first", () => Tracks(65_535, 0), false, true),
        })
        {
            string big = Path.Combine(Path.GetTempPath(), "sorvane-reliability-" + Environment.ProcessId + ".mid");
            try
            {
                File.WriteAllBytes(big, make());
                foreach (string mode in new[] { "--load-midi", "--roundtrip-midi" })
                {
                    if (!events && !tracks) continue;
                    var run = PeakOf(mode, big);
                    double over = (run.Peak - baseline) * 1048576 - new FileInfo(big).Length;
                    double perEvent = over / Math.Max(run.Events, 1), perTrack = over / Math.Max(run.Tracks, 1);
                    var missed = new List<string>();
                    if (events && mode == "--load-midi" && !(perEvent <= BytesPerEvent)) missed.Add(BytesPerEvent + " B/event");
                    if (tracks && mode == "--load-midi" && !(perTrack <= BytesPerTrack)) missed.Add(BytesPerTrack + " B/track");
                    if (tracks && mode == "--roundtrip-midi" && !(run.Seconds <= TracksSeconds)) missed.Add(TracksSeconds + " s");
                    if (missed.Count > 0) status = 1;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-52} {1,8:F1} {2,9} {3,8} {4,9:F0} {5,9} {6,9} {7,9:F2}{8}",
                        label + (mode == "--load-midi" ? " (midi info)" : " (roundtrip)"), new FileInfo(big).Length / 1e6, run.Events, run.Tracks, run.Peak,
                        events ? perEvent.ToString("F0", CultureInfo.InvariantCulture) : "-", tracks ? perTrack.ToString("F0", CultureInfo.InvariantCulture) : "-",
                        run.Seconds, missed.Count > 0 ? "   target " + string.Join(", ", missed) + " MISSED" : ""));
                }
            }
            finally
            {
                File.Delete(big);
                File.Delete(big + ".out.mid");
            }
        }
        Console.WriteLine("targets: midi info at most " + BytesPerEvent + " B per loaded event over the baseline and the file, " + BytesPerTrack
            + " B per track; a 65,535-track round trip under " + TracksSeconds + " s");

        Console.WriteLine();
        Console.WriteLine("load                              input MB   peak MB   peak / input   baseline MB");
        if (File.Exists(LargeSoundFont)) Report("SF2, " + Path.GetFileName(LargeSoundFont), LargeSoundFont, PeakOf("--load-sf2", LargeSoundFont).Peak, baseline);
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

    /// <summary>
    /// A format-1 file of <paramref name="tracks"/> tracks, each on a channel of its own with <paramref name="notes"/>
    /// note pairs 5 ticks apart; with no notes, the first track holds one and the others only their end of track.
    /// </summary>
    internal static byte[] Tracks(int tracks, int notes)
    {
        bool empty = notes == 0;
        if (empty) notes = 1;
        int length = notes * 8 + 4;
        using var file = new MemoryStream(14 + tracks * (8 + length));
        file.Write([0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 1, (byte)(tracks >> 8), (byte)tracks, 0x01, 0xE0]);
        var track = new byte[8 + length];
        for (int t = 0; t < tracks; t++)
        {
            if (empty && t > 0)
            {
                file.Write([0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 4, 0x00, 0xFF, 0x2F, 0x00]);
                continue;
            }
            "MTrk"u8.CopyTo(track);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(track.AsSpan(4), length);
            byte ch = (byte)(t % 16);
            for (int i = 0; i < notes; i++)
            {
                byte key = (byte)(24 + (i * 7 + t) % 84);
                ((ReadOnlySpan<byte>)[5, (byte)(0x90 | ch), key, 90, 5, (byte)(0x80 | ch), key, 0]).CopyTo(track.AsSpan(8 + i * 8));
            }
            ((ReadOnlySpan<byte>)[0x00, 0xFF, 0x2F, 0x00]).CopyTo(track.AsSpan(8 + notes * 8));
            file.Write(track);
        }
        return file.ToArray();
    }

    // Runs this benchmark in a process of its own that loads (and writes back) one file; reads its peak resident
    // memory (MB), the events and tracks loaded and the seconds taken.
    private static (double Peak, long Events, long Tracks, double Seconds) PeakOf(string mode, string path)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(ReliabilityBenchmark).Assembly.Location);
        foreach (string a in new[] { "reliability", mode, path }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal));
        if (line is null) return (double.NaN, 0, 0, double.NaN);
        string[] f = line[5..].Split(' ');
        return (double.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture),
            long.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture));
    }

    // In the child: loads the file (nothing for an empty path), for a round trip writes it back as `midi roundtrip`
    // does, and prints the process's peak resident memory, the events and tracks loaded and the seconds taken.
    private static int LoadAndReport(string mode, string path)
    {
        Log.ToConsole = false;
        long events = 0, tracks = 0;
        var watch = Stopwatch.StartNew();
        if (path.Length > 0 && mode == "--load-sf2") _ = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        else if (path.Length > 0)
        {
            var load = new MidiLoad();
            if (!load.SYNO_LoadFile(path)) return 1;
            events = load.SYNO_MidiEvents!.Count;
            tracks = load.MidiFile?.TrackChunks ?? 0;
            if (mode == "--roundtrip-midi")
            {
                foreach (var e in load.SYNO_MidiEvents!)
                    if (e.Track == 0 && (int)e.Command is >= 0x80 and <= 0xEF) e.Track = e.Channel + 1;
                var writer = new SYNOWriter(load.SYNO_DeltaTicksPerQuarterNote);
                if (!writer.ImportFromEventsList(load.SYNO_MidiEvents!, load.SYNO_DeltaTicksPerQuarterNote, 0, "bench")) return 1;
                writer.StableSortEvents();
                if (!writer.WriteToFile(path + ".out.mid")) return 1;
            }
        }
        double seconds = watch.Elapsed.TotalSeconds;
        string? hwm = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        double kb = hwm is null ? double.NaN : double.Parse(hwm[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "peak {0:F1} {1} {2} {3:F3}", kb / 1024, events, tracks, seconds));
        return 0;
    }
}
