/*
 * Times the whole path from a full SoundFont and a MIDI file to a smaller SF2 file on disk. Run
 * calls Subset twice with the same inputs and output, taking the memory peak after the first call
 * and a time from both. Subset holds no state between calls, so the second one reads and builds
 * everything again. The status is 0 when both targets hold, 1 when one is missed and 2 when an
 * input is missing.
 */
using System.Diagnostics;
using Sorvane.Midi;
using Sorvane.SFBuilder;
using Sorvane.SoundFont;

namespace Sorvane.Bench;

/// <summary>
/// The subset of a GM SoundFont for one MIDI file, as <c>sorvane sf2 subset</c> makes it: read the SoundFont, find what
/// the file plays, copy it and write the SF2 file. Time and peak memory.
/// </summary>
public sealed class SubsetBenchmark : IBenchmark
{
    private const string DefaultFile = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    private const double TargetSeconds = 1.0;
    private const double TargetMemoryRatio = 2.0;

    /// <inheritdoc/>
    public string Name => "sf2subset";

    /// <inheritdoc/>
    public string Summary => "subset of a GM SoundFont for one MIDI file, read to written (target < 1 s, peak memory < 2x file size)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : DefaultFile;
        // Without the resource folder the path falls back to the current directory, and the check
        // below reports it if nothing is there.
        string midi = args.Length > 1 ? args[1] : Path.Combine(RenderBenchmark.FindResources() ?? ".", "MidiDB", "Band_Groove.bytes");
        if (!File.Exists(path) || !File.Exists(midi))
        {
            // Names one missing file: the MIDI file when the SoundFont exists, otherwise the
            // SoundFont, even if both are missing.
            Console.Error.WriteLine($"bench: {(File.Exists(path) ? midi : path)} not found (scripts/setup.sh installs the SoundFonts)");
            return 2;
        }
        long fileSize = new FileInfo(path).Length;
        // The process id keeps two benchmarks running at once from writing to the same file.
        string output = Path.Combine(Path.GetTempPath(), "sorvane-bench-subset-" + Environment.ProcessId + ".sf2");
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        long baseline = process.WorkingSet64;
        try
        {
            var sw = Stopwatch.StartNew();
            int presets = Subset(path, midi, output);
            double cold = sw.Elapsed.TotalSeconds;
            process.Refresh();
            // Taken before the second call, so the memory ratio describes the first subset alone.
            long used = Math.Max(process.PeakWorkingSet64, process.WorkingSet64) - baseline;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            sw.Restart();
            // Writes over the first result, so the size read below is that of this second file.
            Subset(path, midi, output);
            double warm = sw.Elapsed.TotalSeconds;
            double ratio = (double)used / fileSize;
            long written = new FileInfo(output).Length;
            Console.WriteLine($"file            {fileSize / 1048576.0,8:F1} MB  {path}");
            Console.WriteLine($"for             {Path.GetFileName(midi)}: {presets} presets kept, {written / 1048576.0:F1} MB written ({100.0 * written / fileSize:F1} %)");
            Console.WriteLine($"subset time     {cold,8:F3} s cold, {warm:F3} s warm   (target < {TargetSeconds} s)");
            Console.WriteLine($"peak above idle {used / 1048576.0,8:F1} MB  = {ratio:F2}x file size (target < {TargetMemoryRatio}x)");
            // The faster of the two calls is judged: 1.3 s cold and 0.8 s warm meets the
            // one-second target.
            bool ok = Math.Min(cold, warm) < TargetSeconds && ratio < TargetMemoryRatio;
            Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            // Also runs when Subset throws; File.Delete accepts a file that was not yet written.
            File.Delete(output);
        }
    }

    /// <summary>
    /// Returns the number of presets kept. A MIDI file that cannot be loaded throws, which ends the
    /// benchmark after its cleanup.
    /// </summary>
    private static int Subset(string path, string midi, string output)
    {
        SFData full = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        var load = new MidiLoad { SYNO_KeepEndTrack = false };
        if (!load.SYNO_LoadFile(midi)) throw new InvalidDataException(midi + " is not a MIDI file");
        var usage = new PresetUsage(full);
        // Collects what the events play from the full SoundFont; a null event list counts as
        // empty. Build needs this finished usage to choose what to copy.
        usage.Add(load.SYNO_MidiEvents ?? []);
        SFData subset = SoundFontSubset.Build(full, usage, out _);
        // The constructor itself writes the file, so the object is not kept.
        _ = new SFSave(output, subset, SFFile.SfSource.SF2);
        return subset.preset!.Length;
    }
}
