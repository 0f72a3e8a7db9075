/*
 * Measures how one synthesizer's block rendering scales with its thread count. Run parses the
 * options, loads the SoundFont once, and calls Measure for each thread count in each round, going
 * through MeasureOn when CPUs are given. Measure builds a fresh host and synthesizer under a
 * manual clock, starts the voices, hashes a fixed stretch of output, and only then times further
 * blocks. The first hash becomes the reference for the rest, and the run passes if all hashes
 * agree and the median ratio of four threads to one reaches the target.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Synth.Dsp;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Bench;

/// <summary>
/// One synthesizer rendering 256 held voices of a GM SoundFont on 1, 2, 4 and 8 threads: blocks per second, the
/// speed-up over one thread, and a check that every thread count gives the same output bit for bit. The counts run
/// in turn for several rounds and each figure is the median of its rounds, so a machine that others share gives
/// figures that still compare.
/// </summary>
public sealed class LanesBenchmark : IBenchmark
{
    /// <summary>Speed-up wanted from four threads over one.</summary>
    public const double TargetSpeedup4 = 3.0;

    private const string DefaultFile = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const int Frames = 64;

    // Sustained GM programs (strings, organs, pads, choir): their voices loop and stay on while held.
    private static readonly int[] Programs = [48, 49, 19, 16, 52, 89, 91, 50, 20, 17, 53, 90, 92, 51, 18, 94];

    /// <inheritdoc/>
    public string Name => "lanes";

    /// <inheritdoc/>
    public string Summary => "256 voices of a GM SoundFont on 1/2/4/8 render threads: speed-up (target 3x on 4) and equal output [--voices N] [--seconds S] [--rounds R] [--threads 1,2,4,8] [--cpus 0-3] [SF2]";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string path = DefaultFile;
        int voices = 256;
        double seconds = 1.0;
        int rounds = 3;
        int[] counts = [1, 2, 4, 8];
        int[]? cpus = null;
        // Anything that matches no branch is taken as the SoundFont path, including an option with
        // no value after it.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--voices" && i + 1 < args.Length) voices = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--cpus" && i + 1 < args.Length) cpus = ParseCpus(args[++i]);
            else if (args[i] == "--threads" && i + 1 < args.Length) counts = args[++i].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else path = args[i];
        }
        if (!File.Exists(path))
        {
            // A missing SoundFont counts as skipped, so the exit code is 0.
            Console.WriteLine($"lanes: {path} not found (fluid-soundfont-gm), skipped");
            return 0;
        }
        // Kept so that the finally block can restore the setting.
        bool wasConsole = Log.ToConsole;
        Log.ToConsole = false;
        AudioBackend.UseOffline();
        var data = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"{Environment.ProcessorCount} cores; {path}");
        if (cpus is not null)
        {
            Console.WriteLine($"pinned to CPUs {string.Join(",", cpus)}; one thread: the mean of each of them alone");
        }
        // Indexed by thread-count position, then by round.
        var rates = new double[counts.Length][];
        for (int c = 0; c < counts.Length; c++) rates[c] = new double[rounds];
        var speedups = new double[rounds];
        int active = 0;
        // Null until the first measurement supplies the hash that the others are compared with.
        ulong? reference = null;
        bool same = true;
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                for (int c = 0; c < counts.Length; c++)
                {
                    // Processor affinity is only available on Linux and Windows, so on other
                    // systems the CPU list has no effect on the measurement.
                    var (rate, voicesOn, hash) = cpus is null || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) ? Measure(data, counts[c], voices, seconds) : MeasureOn(cpus, data, counts[c], voices, seconds);
                    rates[c][r] = rate;
                    active = voicesOn;
                    reference ??= hash;
                    same &= hash == reference;
                }
                int iOne = Array.IndexOf(counts, 1), iFour = Array.IndexOf(counts, 4);
                // The ratio is taken within a round, where both rates were measured close together
                // in time. If 1 or 4 is absent from the thread list it stays 0, and the target
                // then counts as missed.
                speedups[r] = iOne >= 0 && iFour >= 0 ? rates[iFour][r] / rates[iOne][r] : 0;
                Console.WriteLine(string.Format(ci, "round {0}: {1}", r + 1,
                    string.Join(", ", counts.Select((t, c) => string.Format(ci, "{0} threads {1:F0} blocks/s", t, rates[c][r])))));
            }
        }
        finally
        {
            Log.ToConsole = wasConsole;
            RavoVedizeGlobal.ResetState();
        }
        Console.WriteLine($"threads  voices   blocks/s   x realtime   speed-up   (medians of {rounds} rounds)");
        // IndexOf gives -1 when no single-thread run was asked for; the first count then serves as
        // the base of the speed-up column.
        double one = Median(rates[Math.Max(0, Array.IndexOf(counts, 1))]);
        for (int c = 0; c < counts.Length; c++)
        {
            double rate = Median(rates[c]);
            // Real time is 48000 / 64 = 750 blocks per second, so 3000 blocks per second prints as
            // 4.0.
            Console.WriteLine(string.Format(ci, "{0,7} {1,7} {2,10:F0} {3,12:F1} {4,9:F2}x",
                counts[c], active, rate, rate * Frames / 48000.0, rate / one));
        }
        Console.WriteLine($"output {(same ? "the same" : "DIFFERENT")} for every thread count and round");
        double speedup = Median(speedups);
        bool ok = same && speedup >= TargetSpeedup4;
        Console.WriteLine(string.Format(ci, "4 threads: {0:F2}x one thread, median of the rounds' ratios (target {1}x){2}",
            speedup, TargetSpeedup4, ok ? "" : "   TARGET MISSED"));
        return ok ? 0 : 1;
    }

    /// <summary>CPU numbers from "0-3" or "0,2,4" (or both, comma-separated).</summary>
    private static int[] ParseCpus(string text) =>
        [.. text.Split(',').SelectMany(part =>
        {
            // A single number splits into one part, which is then both ends of the range. "0-2,5"
            // gives 0, 1, 2 and 5, and Distinct drops repeats.
            var ends = part.Split('-');
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            return Enumerable.Range(from, to - from + 1);
        }).Distinct()];

    /// <summary>
    /// <see cref="Measure"/> with the process held to <paramref name="cpus"/>: several threads on all of them, one
    /// thread on each of them in turn (the mean of their rates). On a machine whose cores run at different speeds
    /// (a shared virtual machine), the speed-up then compares the same cores together and alone.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static (double BlocksPerSecond, int Active, ulong Hash) MeasureOn(int[] cpus, SFData data, int threads, int voices, double seconds)
    {
        var process = Process.GetCurrentProcess();
        // The mask the process started with, put back in the finally block even when a measurement
        // throws.
        nint all = process.ProcessorAffinity;
        try
        {
            if (threads > 1)
            {
                process.ProcessorAffinity = Mask(cpus);
                return Measure(data, threads, voices, seconds);
            }
            double sum = 0;
            (double, int, ulong) last = default;
            foreach (int cpu in cpus)
            {
                process.ProcessorAffinity = Mask([cpu]);
                // The time is shared among the CPUs, so a one-thread figure takes about as long to
                // time as a figure for several threads: with four CPUs and 1 s, each gets 0.25 s.
                last = Measure(data, 1, voices, seconds / cpus.Length);
                sum += last.Item1;
            }
            // The rate is the mean over the CPUs, while the voice count and hash are those of the
            // last one.
            return (sum / cpus.Length, last.Item2, last.Item3);
        }
        finally
        {
            process.ProcessorAffinity = all;
        }
    }

    /// <summary>
    /// Sets one bit per CPU: 0, 1, 2 and 3 give 15. CPU numbers must lie between 0 and 63, because
    /// a 64-bit shift count wraps.
    /// </summary>
    private static nint Mask(int[] cpus)
    {
        long mask = 0;
        foreach (int cpu in cpus) mask |= 1L << cpu;
        return (nint)mask;
    }

    /// <summary>
    /// Sorts a copy, so the caller's rounds stay in order. An even count averages the two middle
    /// values; the array must not be empty, which the minimum of one round ensures.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Each call starts from reset global state with its own host, so a measurement inherits no
    /// voices from the one before, and equal hashes can be expected.
    /// </summary>
    private static (double BlocksPerSecond, int Active, ulong Hash) Measure(SFData data, int threads, int voices, double seconds)
    {
        // Time moves only when Block advances it, so the synthesizer sees the same times however
        // fast the machine renders.
        var clock = new ManualClock();
        using var host = new HeadlessHost(new HostOptions { Clock = clock, FrameStep = 0.01, WriteLogFile = false });
        RavoVedizeGlobal.ResetState();
        ImSoundFont.CreateSoundFont(data, -1, -1, null, false, null);
        var synth = new GameObject("LanesSynth").AddComponent<MidiSynth>();
        synth.SYNO_CorePlayer = true;
        synth.SYNO_EnableFreeSynthRate = true;
        synth.OutputRate = 48000;
        synth.indexBuffSize = 0;
        synth.InterpolationMethod = fluid_interp.Linear;
        synth.SYNO_ApplyRealTimeModulator = true;
        synth.SYNO_ApplyModLfo = true;
        synth.SYNO_ApplyVibLfo = true;
        synth.SYNO_EnablePanChange = true;
        synth.SYNO_ReleaseSameNote = false;
        host.Frame();
        synth.SYNO_InitSynth(16);
        if (synth.SYNO_EffectSoundFont is { } fx) fx.EnableFilter = true;
        synth.RenderThreads = threads;

        var buffer = new float[2 * Frames];
        // 64 frames at 48000 Hz are 13333 whole ticks, about 1.333 ms.
        var step = TimeSpan.FromTicks(Frames * TimeSpan.TicksPerSecond / 48000);
        // One audio callback as a device would make it: time moves on by a block, the buffer is
        // silenced, and the synthesizer renders into it.
        void Block()
        {
            clock.Advance(step);
            Array.Clear(buffer);
            synth.OnAudioData(buffer, Frames);
        }
        Block(); // the first block only starts the synthesizer's clock
        // No block is rendered while the notes are started, so the clock stands still and they all
        // begin at the same time whatever the thread count.
        lock (synth)
        {
            for (int c = 0; c < 16; c++)
            {
                // Channel 9, counted from 0, is the percussion channel in General MIDI, whose
                // sounds would not sustain.
                if (c == 9) continue;
                synth.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.PatchChange, Channel = c, Value = Programs[c] }, true);
            }
            int started = 0;
            // One note may start several voices, or none, so the loop watches the voice count; the
            // limit of four tries per wanted voice ends it if the count is never reached.
            for (int n = 0; (synth.ActiveVoices?.Count ?? 0) < voices && n < 4 * voices; n++)
            {
                // Spreads notes over the 15 channels left, stepping over 9: n = 8 gives channel 8
                // and n = 9 gives channel 10. The key rises by one after each 15 notes, so n = 31
                // is channel 1, key 38.
                int c = n % 15 >= 9 ? n % 15 + 1 : n % 15;
                synth.SYNO_PlayDirectEvent(new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = c, Value = 36 + n / 15 % 60, Velocity = 90 }, true);
                started++;
            }
        }
        // Past the attacks, then a fixed stretch whose output is compared between thread counts.
        for (int i = 0; i < 200; i++) Block();
        // The 64-bit FNV-1a start value. Each sample's raw bits are folded in whole and in order,
        // so a difference in a single bit, even the sign of a zero, is meant to show.
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < 400; i++)
        {
            Block();
            foreach (float f in buffer) hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        // Read after the hashed stretch, so it counts the voices still sounding when timing
        // starts.
        int active = synth.ActiveVoices?.Count ?? 0;
        double best = 0;
        // Takes the fastest of five spans, each a fifth of the requested time, so that a brief
        // disturbance does not lower the result.
        for (int span = 0; span < 5; span++)
        {
            long blocks = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds / 5)
            {
                // Renders 32 blocks between looks at the stopwatch, which keeps the cost of
                // reading it small.
                for (int i = 0; i < 32; i++) Block();
                blocks += 32;
            }
            best = Math.Max(best, blocks / sw.Elapsed.TotalSeconds);
        }
        // Stops the synthesizer and destroys its object, then runs a frame so the engine can
        // process the removal before the host is disposed.
        synth.SYNO_StopSynth();
        EngineObject.Destroy(synth.gameObject);
        host.Frame();
        return (best, active, hash);
    }
}
