using System.Diagnostics;
using System.Globalization;

namespace Sorvane.Bench;

/// <summary>
/// CPU a real-time player costs: <c>sorvane play</c> of a long GM file with a large SoundFont, and the desktop app's
/// MIDI player on a virtual screen, each measured as a whole process (and per thread) over a stretch of steady
/// playback after its start. Linux only (it reads the kernel's accounting in /proc).
/// </summary>
public sealed class PlayCpuBenchmark : IBenchmark
{
    /// <summary>Share of one core <c>sorvane play</c> may take, percent.</summary>
    public const double TargetPlayPercent = 8;

    private const string Midi = "/usr/share/planetblupi/music/music001.mid";
    private const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <inheritdoc/>
    public string Name => "playcpu";

    /// <inheritdoc/>
    public string Summary => "CPU per second of real-time playback: sorvane play (target < 8 % of a core) and the desktop MIDI player [--skip S] [--seconds S]";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        double skip = 15, seconds = 20;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--skip") skip = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("playcpu: Linux only, skipped");
            return 0;
        }
        string? root = FindRoot();
        if (root is null)
        {
            Console.WriteLine("playcpu: run from the repository (its builds are measured), skipped");
            return 0;
        }
        int status = 0;
        string cli = Path.Combine(root, "src", "Sorvane.Cli", "bin", "Release", "net10.0", "Sorvane.Cli.dll");
        if (!File.Exists(Midi) || !File.Exists(SoundFont))
            Console.WriteLine($"play: {Midi} (planetblupi-music-midi) or {SoundFont} (fluid-soundfont-gm) not installed, skipped");
        else if (!File.Exists(cli))
            Console.WriteLine("play: build the command line first (dotnet build -c Release), skipped");
        else
        {
            var psi = new ProcessStartInfo("dotnet") { ArgumentList = { cli, "play", Midi, "--soundfont", SoundFont, "--quiet" } };
            double percent = Measure("play", psi, "Sorvane.Cli.dll", skip, seconds);
            if (percent >= 0)
            {
                bool ok = percent < TargetPlayPercent;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "play: {0:F1} % of a core (target < {1} %){2}",
                    percent, TargetPlayPercent, ok ? "" : "   TARGET MISSED"));
                if (!ok) status = 1;
            }
        }

        string demo = Path.Combine(root, "src", "Sorvane.Demo", "bin", "Release", "net10.0", "Sorvane.Demo.dll");
        string xvfb = Path.Combine(root, "scripts", "xvfb-run.sh");
        if (!File.Exists(demo)) Console.WriteLine("desktop: build the demo app first, skipped");
        else
        {
            // On the virtual screen unless a display is there; the screen's own drawing (Xvfb) is not counted.
            var psi = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }
                ? new ProcessStartInfo("dotnet") { ArgumentList = { demo } }
                : new ProcessStartInfo(xvfb) { ArgumentList = { "dotnet", demo } };
            foreach (string a in new[] { "--scene", "MidiPlayer", "--autoplay", "--seconds", ((int)(skip + seconds + 5)).ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            double percent = Measure("desktop MIDI player", psi, "Sorvane.Demo.dll", skip, seconds);
            if (percent >= 0)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "desktop MIDI player: {0:F1} % of a core (software GL on a virtual screen draws its frames)", percent));
        }
        return status;
    }

    /// <summary>Starts the command, waits <paramref name="skip"/> s, and returns the CPU of the process running <paramref name="marker"/> over <paramref name="seconds"/> s (percent of a core; -1 when it failed).</summary>
    private static double Measure(string label, ProcessStartInfo psi, string marker, double skip, double seconds)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (Environment.GetEnvironmentVariable("SDL_AUDIODRIVER") is null) psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(skip));
            int pid = FindProcess(process.Id, marker);
            if (pid < 0 || process.HasExited)
            {
                Console.WriteLine($"{label}: the process ended before the measurement, skipped");
                return -1;
            }
            var before = Threads(pid);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = Threads(pid);
            double elapsed = wall.Elapsed.TotalSeconds;
            if (after.Count == 0)
            {
                Console.WriteLine($"{label}: the process ended during the measurement, skipped");
                return -1;
            }
            long total = after.Values.Sum(t => t.Ticks) - before.Values.Sum(t => t.Ticks);
            double tick = 100.0; // the kernel's accounting unit (USER_HZ)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:F0} s measured after {2:F0} s of playback", label, elapsed, skip));
            foreach (var (id, t) in after.OrderByDescending(p => p.Value.Ticks - (before.TryGetValue(p.Key, out var b) ? b.Ticks : 0)).Take(5))
            {
                long used = t.Ticks - (before.TryGetValue(id, out var b) ? b.Ticks : 0);
                if (used <= 0) break;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  thread {0,-18} {1,6:F1} %", t.Name, used / tick / elapsed * 100));
            }
            return total / tick / elapsed * 100;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>The process under <paramref name="root"/> (itself included) whose command line holds <paramref name="marker"/>.</summary>
    private static int FindProcess(int root, string marker)
    {
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            // The runtime's own process, not a wrapper (the virtual screen's script) that carries the same words.
            string[] argv = Read($"/proc/{pid}/cmdline").Split('\0');
            if (Path.GetFileName(argv[0]) == "dotnet" && argv.Any(a => a.EndsWith(marker, StringComparison.Ordinal))) return pid;
            foreach (string task in SafeDirs($"/proc/{pid}/task"))
            {
                foreach (string child in Read(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    queue.Enqueue(int.Parse(child, CultureInfo.InvariantCulture));
            }
        }
        return -1;
    }

    /// <summary>CPU ticks (user + system) and name of every thread of <paramref name="pid"/>.</summary>
    private static Dictionary<string, (string Name, long Ticks)> Threads(int pid)
    {
        var result = new Dictionary<string, (string, long)>();
        foreach (string task in SafeDirs($"/proc/{pid}/task"))
        {
            string stat = Read(Path.Combine(task, "stat"));
            int close = stat.LastIndexOf(')');
            if (close < 0) continue;
            string[] f = stat[(close + 2)..].Split(' ');
            // Fields after the name: state is the first (3rd of the line); utime and stime are the 14th and 15th of the line.
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            result[Path.GetFileName(task)] = (Read(Path.Combine(task, "comm")).Trim(), ticks);
        }
        return result;
    }

    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    private static string[] SafeDirs(string path)
    {
        try { return Directory.GetDirectories(path); }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    /// <summary>The repository this benchmark was built in, or null.</summary>
    internal static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx"))) return dir.FullName;
        }
        return null;
    }
}
