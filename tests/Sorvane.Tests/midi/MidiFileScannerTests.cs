/*
 * Checks how MIDI files are examined without being played. MidiFileScanner.Inspect judges the
 * bytes of one file and returns a MidiFileInfo, while a scanner instance walks folders in the
 * background and collects such results. For a walk the order is Start, then either Wait or polling
 * IsRunning, and CopyResults to fetch what has been found. Each test gets its own temporary
 * folder, removed in Dispose; the Song bytes are shared by the tests and must not be changed in
 * place.
 */
using Sorvane.Midi;
using Tarvo.Hosting;

namespace Sorvane.Tests.Midi;

public sealed class MidiFileScannerTests : IDisposable
{
    /// <summary>
    /// Bounds the wait on a background scan, so a hang becomes a failed assertion.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-scan-").FullName;

    // Two quarter notes at 96 ppq and 100 bpm on a piano and a violin, a drum hit, and a tempo change to 150 bpm.
    private static readonly byte[] Song = Smf.Format1(96,
        [(0, Smf.Tempo(600_000)), (192, Smf.Tempo(400_000))],
        [(0, Smf.Program(0, 0)), .. Smf.Note(0, 0, 60, 96), .. Smf.Note(96, 0, 62, 96)],
        [(0, Smf.Program(1, 40)), .. Smf.Note(0, 1, 67, 192), .. Smf.Note(192, 9, 36, 48)]);

    public void Dispose()
    {
        _host.Dispose();
        // The folder may hold a link to itself; a recursive delete removes such a link without
        // following it.
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_clean_file_tells_its_format_tracks_tempo_programs_and_duration()
    {
        // The bytes are handed in, so the path need not exist, and the broken cases below pass
        // null for it.
        MidiFileInfo info = MidiFileScanner.Inspect("song.mid", "/x/song.mid", -1, Song);
        Assert.True(info.Playable && info.LoadsCleanly, info.Problem);
        Assert.Null(info.Problem);
        Assert.Equal((1, 3, 96), (info.Format, info.Tracks, info.TicksPerQuarter));
        // 60,000,000 / 600,000 microseconds per quarter = 100 bpm.
        Assert.Equal(100, info.InitialBpm, 0.01);
        // The tempo at tick 0 is the initial one and is not counted as a change.
        Assert.Equal(1, info.TempoChanges);
        Assert.Equal(4, info.Notes);
        // The drum channel sends no program change, and its default does not appear here.
        Assert.Equal([0, 40], info.Programs);
        Assert.True(info.HasDrums);
        // One bit per channel that plays: channels 0, 1 and 9.
        Assert.Equal(0b10_0000_0011, info.ChannelMask);
        // Two quarters at 100 bpm (1200 ms), then the drum's eighth at 150 bpm (200 ms).
        Assert.InRange(info.DurationMs, 1190, 1410);
    }

    [Theory]
    [InlineData(new byte[0], "no 'MThd'")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 4, 1, 2, 3, 4 }, "no 'MThd'")]
    [InlineData(new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 1 }, "cut short")]
    [InlineData(new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 1, 0, 2, 0, 96 }, "missing")]
    public void A_broken_file_is_listed_with_the_reason_it_does_not_load(byte[] bytes, string reason)
    {
        // The cases are an empty file, another container, a header ending after 10 of its 14
        // bytes, and a whole header that declares two tracks with none following.
        MidiFileInfo info = MidiFileScanner.Inspect("bad.mid", null, -1, bytes);
        Assert.False(info.Playable);
        Assert.False(info.LoadsCleanly);
        Assert.Contains(reason, info.Problem);
    }

    [Fact]
    public void A_file_that_needs_repairs_plays_but_does_not_load_cleanly()
    {
        // The track's declared length is 4 bytes more than its events.
        byte[] bytes = [.. Song];
        // The file header takes 14 bytes and the track's own name 4 more, then comes a big-endian
        // length of 4 bytes; index 7 of the chunk is its lowest byte. The change goes into a copy,
        // as Song is shared.
        bytes[14 + 7] += 4;
        MidiFileInfo info = MidiFileScanner.Inspect("repaired.mid", null, -1, bytes);
        Assert.True(info.Playable);
        Assert.False(info.LoadsCleanly);
        Assert.True(info.Repairs > 0);
        Assert.Contains("chunk length", info.Problem);
    }

    [Fact]
    public void A_folder_walk_takes_midi_files_of_every_level_passes_broken_ones_and_leaves_a_link_loop()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "a", "b"));
        File.WriteAllBytes(Path.Combine(_dir, "top.MID"), Song);
        File.WriteAllBytes(Path.Combine(_dir, "a", "b", "deep.midi"), Song);
        File.WriteAllBytes(Path.Combine(_dir, "a", "broken.mid"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(_dir, "a", "notes.txt"), "not a MIDI file");
        // This link leads from the deepest folder back to the top, so a walk that followed it
        // would not end.
        Directory.CreateSymbolicLink(Path.Combine(_dir, "a", "b", "loop"), _dir);
        File.CreateSymbolicLink(Path.Combine(_dir, "dangling.mid"), Path.Combine(_dir, "gone.mid"));

        using var scanner = new MidiFileScanner();
        // A folder that does not exist is reported in Problems and does not stop the scan of the
        // others.
        scanner.Start([_dir, Path.Combine(_dir, "no-such-folder")]);
        Assert.True(scanner.Wait(Patience));

        var results = new List<MidiFileInfo>();
        scanner.CopyResults(results, 0);
        // Sorted here so that the test does not depend on the order of the walk. The dangling link
        // is listed as a result with its problem, and the text file is passed over.
        Assert.Equal(["broken.mid", "dangling.mid", "deep.midi", "top.MID"], results.Select(r => r.Name).Order(StringComparer.Ordinal));
        Assert.Equal(2, results.Count(r => r.LoadsCleanly));
        Assert.Contains("cannot be read", results.Single(r => r.Name == "dangling.mid").Problem);
        Assert.Contains(scanner.Problems, p => p.StartsWith("No such folder: ", StringComparison.Ordinal));
        Assert.Contains(scanner.Problems, p => p.Contains("a link back", StringComparison.Ordinal));
        Assert.Equal((4, 4, 1f), (scanner.Found, scanner.Scanned, scanner.Progress));
        Assert.False(scanner.IsRunning || scanner.WasCancelled || scanner.WasTruncated);
    }

    [Fact]
    public void Ten_thousand_files_are_scanned_with_progress_and_a_scan_can_be_cancelled_or_capped()
    {
        for (int i = 0; i < 10_000; i++)
        {
            string sub = Path.Combine(_dir, (i % 50).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            // The first 50 indexes reach each of the 50 folders once, so a folder exists before
            // later files go into it.
            if (i < 50) Directory.CreateDirectory(sub);
            // Each tenth file is two bytes long, too short for a header, which makes 1,000 broken
            // ones.
            File.WriteAllBytes(Path.Combine(sub, i + ".mid"), i % 10 == 0 ? [0x4D, 0x54] : Song);
        }
        using var scanner = new MidiFileScanner();
        scanner.Start([_dir]);
        var seen = new List<MidiFileInfo>();
        int count = 0;
        // Read the results as a screen does, a slice at a time while the scan runs.
        while (scanner.IsRunning)
        {
            // The return value is the start of the next copy, so no result is added to the list
            // twice.
            count = scanner.CopyResults(seen, count);
            Assert.InRange(scanner.Progress, 0f, 1f);
            Thread.Sleep(5);
        }
        // Results can arrive between the last copy and the end of the scan, so one more copy is
        // needed after the loop.
        count = scanner.CopyResults(seen, count);
        Assert.Equal(10_000, count);
        Assert.Equal(10_000, seen.Count);
        Assert.Equal(1_000, seen.Count(r => !r.Playable));
        // The 50 subfolders and the top folder itself.
        Assert.Equal(51, scanner.Folders);

        // The same scanner can be started again, and its count begins anew: it could not be under
        // 10,000 below if the earlier results were kept.
        scanner.Start([_dir]);
        scanner.Cancel();
        Assert.True(scanner.Wait(Patience));
        Assert.True(scanner.WasCancelled);
        Assert.True(scanner.Count < 10_000);

        using var capped = new MidiFileScanner { MaxFiles = 300 };
        capped.Start([_dir]);
        Assert.True(capped.Wait(Patience));
        Assert.True(capped.WasTruncated);
        Assert.Equal(300, capped.Count);
    }
}
