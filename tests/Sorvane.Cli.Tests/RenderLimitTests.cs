/*
 * Builds one-note MIDI files whose division, length and tempo each push a single limit, and checks
 * how the command line answers. Refusals are compared with their exact or partial wording, and
 * NothingWritten then looks through the test's temporary folder for leftovers. Two tests expect
 * success instead: output into a device, and SoundFont names with special characters. Cli.Run
 * works in the test's own process, which the size limit test relies on when it lowers a static
 * limit and restores it afterwards.
 */
using System.Diagnostics;

namespace Sorvane.Cli.Tests;

/// <summary>
/// Renders are bounded: a file without usable timing is refused as <c>midi info</c> refuses it, a piece longer than
/// the limit or than the disk's room is refused before anything is written, an output that is an input is refused.
/// </summary>
public sealed class RenderLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Sf2 => Path.Combine(Cli.Repo(), "tools", "generated", "SorvaneGM.sf2");

    /// <summary>One note of <paramref name="delta"/> ticks at the given division and tempo (µs per quarter).</summary>
    private static byte[] OneNote(int division, int delta, int tempo = 500000)
    {
        // The tempo is three bytes, high byte first: 500000 becomes 07 A1 20. The note-on follows
        // at delta 0.
        var track = new List<byte> { 0x00, 0xFF, 0x51, 0x03, (byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo, 0x00, 0x90, 60, 100 };
        // The note-off after a delta of up to four bytes.
        var v = new Stack<byte>();
        // MIDI writes a delta in groups of seven bits, highest first, with the top bit set on all
        // but the last byte. The loop makes the lowest group first, and the stack turns the order
        // round: 480 pushes 60, then 83, and comes out as 83 60. The largest value, 0x0FFFFFFF,
        // takes four bytes.
        v.Push((byte)(delta & 0x7F));
        for (int d = delta >> 7; d > 0; d >>= 7) v.Push((byte)(0x80 | (d & 0x7F)));
        track.AddRange(v);
        track.AddRange([0x80, 60, 0, 0x00, 0xFF, 0x2F, 0x00]);
        // The division is stored high byte first. Only the last byte of the track length is filled
        // in, which is enough because the track has at most 22 bytes.
        byte[] head = [0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, (byte)(division >> 8), (byte)division,
            0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, (byte)track.Count];
        return [.. head, .. track];
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private void NothingWritten()
    {
        // The second pattern finds names that begin with a dot, so a hidden temporary file left by
        // a refused render also counts as something written.
        Assert.Empty(Directory.GetFiles(_dir, "*.wav"));
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }

    [Fact]
    public void A_division_of_0_is_refused_by_render_and_play_in_the_words_of_midi_info()
    {
        string midi = Write("div0.mid", OneNote(0, 480));
        var (_, _, info) = Cli.Run("midi", "info", midi);
        // Cuts the command's own prefix off the message of midi info. The remaining reason must
        // come back word for word from render and play, so a change of wording has to reach all
        // three.
        string reason = info["sorvane: midi info: ".Length..].TrimEnd();
        foreach (string command in new[] { "render", "play" })
        {
            var sw = Stopwatch.StartNew();
            var (code, _, err) = Cli.Run(command, midi, "--soundfont", Sf2, "--quiet");
            Assert.Equal(1, code);
            Assert.Equal("sorvane: " + command + ": " + reason, err.TrimEnd());
            // With a division of 0 a tick has no length in time. The generous bound catches a
            // command that goes on rendering or playing before it refuses.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30));
        }
        NothingWritten();
    }

    [Fact]
    public void A_piece_longer_than_the_limit_says_how_long_it_is_and_how_to_allow_it()
    {
        // 0x0FFFFFFF ticks at 480 per quarter and 120 bpm: three days of one held note, in 37 bytes.
        string midi = Write("long.mid", OneNote(480, 0x0FFFFFFF));
        var (code, _, err) = Cli.Run("render", midi, "--soundfont", Sf2, "--out", Path.Combine(_dir, "out.wav"));
        Assert.Equal(1, code);
        // 268435455 ticks / 480 × 0.5 s is about 279620 s: 3 days (259200 s) and 20420 s, which is
        // 5:40:20. The suggested 4d is the next whole day above that.
        Assert.Equal("sorvane: render: " + midi + ": the piece lasts 3 days 5:40:20, longer than the 2:00:00 a render may take; allow it with --max-duration 4d", err.TrimEnd());

        (code, _, err) = Cli.Run("render", midi, "--soundfont", Sf2, "--out", Path.Combine(_dir, "out.wav"), "--max-duration", "1:00");
        // The limit given as 1:00 comes back as 0:01:00, so the option reads it as minutes and
        // seconds.
        Assert.Contains("longer than the 0:01:00 a render may take", err, StringComparison.Ordinal);
        NothingWritten();
    }

    [Fact]
    public void A_piece_the_disk_has_no_room_for_fails_before_writing()
    {
        // The slowest tempo and one tick per quarter: 142 years, petabytes of audio that no disk holds.
        string midi = Write("years.mid", OneNote(1, 0x0FFFFFFF, 0xFFFFFF));
        string wav = Path.Combine(_dir, "out.wav");
        // One tick lasts 16.777215 s, so the piece takes about 4.5 billion seconds, or 52125 days.
        // The limit of 60000 days lies above that, so the duration check lets it through and the
        // check of the disk's room is reached. At 384000 bytes a second it needs about 1.7 × 10^15
        // bytes.
        var (code, _, err) = Cli.Run("render", midi, "--soundfont", Sf2, "--out", wav, "--max-duration", "60000d");
        Assert.Equal(1, code);
        // The free space depends on the machine, so its number and unit are left open, while the
        // need must be given in PB.
        Assert.Matches(@"^sorvane: render: .*out\.wav: needs about [\d.]+ PB, and its file system has [\d.]+ [kMGTP]?B free$", err.TrimEnd());
        NothingWritten();
    }

    [Theory]
    [InlineData("midi")]
    [InlineData("soundfont")]
    public void An_output_that_is_one_of_the_inputs_is_refused(string which)
    {
        string midi = Write("song.mid", OneNote(480, 480));
        string sf = Path.Combine(_dir, "font.sf2");
        // The SoundFont is copied, so a command that did write through the link would spoil the
        // copy and not the repository's file.
        File.Copy(Sf2, sf);
        string link = Path.Combine(_dir, "out.wav");
        // The output path differs from both input paths and only leads to one of them, so
        // comparing the names as text would not notice it; the link has to be followed.
        File.CreateSymbolicLink(link, which == "midi" ? midi : sf);
        var before = File.ReadAllBytes(which == "midi" ? midi : sf);
        var (code, _, err) = Cli.Run("render", midi, "--soundfont", sf, "--out", link);
        Assert.Equal(1, code);
        Assert.Contains("is one of the command's inputs", err, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(which == "midi" ? midi : sf));

        (code, _, err) = Cli.Run("midi", "roundtrip", midi, midi);
        Assert.Equal(1, code);
        Assert.Contains("is the input file", err, StringComparison.Ordinal);
        (code, _, err) = Cli.Run("sf2", "roundtrip", sf, sf);
        Assert.Equal(1, code);
        Assert.Contains("is the input file", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_render_into_a_device_writes_through_it_and_leaves_it_a_device()
    {
        var (code, text, err) = Cli.Run("render", Write("song.mid", OneNote(480, 480)), "--soundfont", Sf2, "--out", "/dev/null", "--quiet");
        Assert.True(code == 0, err);
        Assert.EndsWith("-> /dev/null", text.TrimEnd(), StringComparison.Ordinal);
        // Replacing the output by renaming a finished file over it would turn the device into an
        // ordinary file. The kind is read again afterwards to show that this did not happen.
        Assert.Equal(Tarvo.IO.FileKind.Special, Tarvo.IO.UnixFile.KindOf("/dev/null"));
    }

    /// <summary>
    /// These characters have a meaning in URLs. Decoding "a%20b.sf2" leads to "a b.sf2", and
    /// cutting at # or ? leads to "x", "a" or "q". The last name has no decoy; the file must simply
    /// be found despite its space.
    /// </summary>
    [Theory]
    [InlineData("a%20b.sf2")]
    [InlineData("x#y.sf2")]
    [InlineData("a#1.sf2")]
    [InlineData("q?u.sf2")]
    [InlineData("sp ace.sf2")]
    public void A_soundfont_file_is_the_file_of_that_name_whatever_its_characters(string name)
    {
        // Decoys where a URL-decoded or cut name would lead: a render that used them would fail.
        foreach (string decoy in new[] { "a b.sf2", "x", "a", "q" }) Write(decoy, "not a SoundFont"u8.ToArray());
        string sf = Path.Combine(_dir, name);
        File.Copy(Sf2, sf);
        var (code, _, err) = Cli.Run("render", Write("song.mid", OneNote(480, 480)), "--soundfont", sf, "--out", Path.Combine(_dir, "out.wav"), "--quiet");
        Assert.True(code == 0, err);
    }

    [Fact]
    public void A_midi_file_over_the_size_limit_is_refused_in_one_line_before_it_is_read()
    {
        string midi = Write("song.mid", OneNote(480, 480));
        long limit = Sorvane.Midi.MidiLoad.MaxFileBytes;
        // The file has 43 bytes or so, well over this limit of 20. The limit is static and shared
        // by the whole process, so the finally block must put it back or later loads would be
        // refused too.
        Sorvane.Midi.MidiLoad.MaxFileBytes = 20;
        try
        {
            foreach (string[] args in new[] { new[] { "midi", "info", midi }, ["render", midi, "--soundfont", Sf2, "--out", Path.Combine(_dir, "out.wav")] })
            {
                var (code, text, err) = Cli.Run(args);
                Assert.Equal((1, ""), (code, text));
                // Both sizes are far below a tenth of a megabyte, so they print as 0.0.
                Assert.EndsWith(midi + ": the file is 0.0 MB, more than the 0.0 MB a MIDI file may have", err.TrimEnd(), StringComparison.Ordinal);
                Assert.Single(err.TrimEnd().Split('\n'));
            }
            // The loader applies the limit to bytes already in memory as well, and answers with
            // false.
            Assert.False(new Sorvane.Midi.MidiLoad().SYNO_Load(File.ReadAllBytes(midi)));
        }
        finally
        {
            Sorvane.Midi.MidiLoad.MaxFileBytes = limit;
        }
        NothingWritten();
    }
}
