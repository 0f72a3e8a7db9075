/*
 * Writes a pseudo-random sequence with SYNOWriter and has a Python script list its notes, so that
 * the writer is judged by a reader that shares no code with it. The test builds the events, saves
 * them to a temporary file, runs the script on it through RunMido, and compares the printed lines
 * with the writer's own event list. The script pairs a note-off with the oldest open note of the
 * same channel and key, which decides what can be compared exactly.
 */
using System.Diagnostics;
using System.Globalization;
using Sorvane.Midi;

namespace Sorvane.Tests.Midi;

/// <summary>Files written by the writer read back in another tool (Debian's python3-mido, installed by scripts/setup.sh).</summary>
[Collection("MIDI maps")]
public class MidoReadBackTests
{
    // Prints one line per note: absolute tick, channel, note, velocity, length in ticks; then the track count and resolution.
    private const string Script = """
        import sys, mido
        f = mido.MidiFile(sys.argv[1])
        out = []
        for track in f.tracks:
            t = 0
            opened = {}
            for m in track:
                t += m.time
                if m.type == 'note_on' and m.velocity > 0:
                    opened.setdefault((m.channel, m.note), []).append((t, m.velocity))
                elif m.type in ('note_off', 'note_on'):
                    start, vel = opened[(m.channel, m.note)].pop(0)
                    out.append((start, m.channel, m.note, vel, t - start))
        for n in sorted(out):
            print(*n)
        print('tracks', len(f.tracks), 'resolution', f.ticks_per_beat, 'type', f.type)
        """;

    /// <summary>
    /// Prefers the system's Python, where the Debian package puts mido, to another python3 that
    /// comes first on the PATH.
    /// </summary>
    private static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    private static List<string> RunMido(string path)
    {
        var psi = new ProcessStartInfo(Python) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The script goes in as one argument after -c, so it needs no file or quoting, and the
        // path becomes sys.argv[1].
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Script);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "python3 did not finish");
        Assert.True(p.ExitCode == 0, "python3 with mido failed (run scripts/setup.sh): " + stderr);
        return [.. stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    [Theory]
    [InlineData(1, 480)]
    [InlineData(0, 96)]
    [InlineData(1, 1001)]
    public void Notes_written_by_the_writer_read_back_the_same(int fileType, int resolution)
    {
        // Seeding with the resolution gives the same notes on every run, so a failure can be
        // repeated.
        var rng = new Random(resolution);
        var w = new SYNOWriter(resolution, fileType);
        w.AddBPMChange(0, 0, 90);
        w.AddText(0, 0, SYNOMeta.Lyric, "la la");
        w.AddTimeSignature(0, resolution * 8L, 3, 2);
        w.AddBPMChange(0, resolution * 8L, 140);
        for (int i = 0; i < 300; i++)
        {
            int channel = rng.Next(16);
            // Channels 0 to 15 fall on tracks 1 to 4, since track 0 refuses notes. Velocity starts
            // at 1 because a note-on of velocity 0 reads as a note-off, and length starts at 1
            // tick.
            w.AddNote(1 + channel % 4, rng.Next(resolution * 16), channel, 20 + rng.Next(90), 1 + rng.Next(127), 1 + rng.Next(resolution * 2));
        }
        w.AddControlChange(1, 5, 0, SYNOController.Pan, 30);
        w.AddPitchWheelChange(2, 7, 1, 0.8f);
        // The notes were added at random ticks, while a file stores the time between successive
        // events, so they are put in order before writing.
        w.StableSortEvents();
        string path = Path.Combine(Path.GetTempPath(), $"sorvane-mido-{Guid.NewGuid():N}.mid");
        try
        {
            Assert.True(w.WriteToFile(path));
            var lines = RunMido(path);
            // Overlapping notes of one channel and key pair differently in every tool: compare those that do not overlap.
            var expected = w.SYNO_MidiEvents.Where(e => e.Command == SYNOCommand.NoteOn)
                .Select(e => (e.Tick, e.Channel, e.Value, e.Velocity, (long)e.Length)).ToList();
            // Two notes overlap when each starts before the other ends. With notes at ticks 100 to
            // 150 and 150 to 200 on one key, 150 < 150 is false, so both stay in the comparison.
            var clean = expected.Where(a => !expected.Any(b => b != a && b.Channel == a.Channel && b.Value == a.Value
                && b.Tick < a.Tick + a.Item5 && a.Tick < b.Tick + b.Item5)).ToHashSet();
            var read = lines.Where(l => !l.StartsWith("tracks", StringComparison.Ordinal)).Select(l =>
            {
                // The order is that of the script's print: start, channel, note, velocity, length.
                var f = l.Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                return (f[0], (int)f[1], (int)f[2], (int)f[3], f[4]);
            }).ToList();
            Assert.Equal(expected.Count, read.Count);
            // Guards the subset check below, which an empty set would pass.
            Assert.True(clean.Count > 100);
            Assert.True(clean.IsSubsetOf(read.ToHashSet()));
            // Start and channel do not depend on how note-offs are paired, so these are compared
            // for all notes, overlapping ones included.
            Assert.Equal(expected.Select(n => (n.Tick, n.Channel)).OrderBy(x => x), read.Select(n => (n.Item1, n.Item2)).OrderBy(x => x));
            string summary = lines[^1];
            Assert.Contains($"resolution {resolution} type {fileType}", summary, StringComparison.Ordinal);
            // Type 0 merges everything into one track; type 1 gives track 0 plus the four note
            // tracks.
            Assert.StartsWith(fileType == 0 ? "tracks 1 " : "tracks 5 ", summary, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
