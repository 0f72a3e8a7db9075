/*
 * Builds small MIDI files byte by byte, so that each expected figure can be worked out by hand,
 * and runs midi info, dump and roundtrip on them. Tune varies only the time division, which covers
 * ticks per quarter, SMPTE timing and the invalid values with one body of notes. Rewritten files
 * are checked by loading them again, by comparing dumps or by searching for the bytes that must
 * survive. The refusal cases check the exit code, the error line and that no output file appears.
 */
using System.Text.Json;
using Sorvane.Midi;

namespace Sorvane.Cli.Tests;

/// <summary><c>sorvane midi info|dump|roundtrip</c>: the figures of a known file, a rewrite that reads back, and refusals.</summary>
public sealed class MidiCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A format-0 file of one track: tempo 500000 µs, two notes of a quarter each, end of track.</summary>
    private static byte[] Tune(int division) =>
    [
        0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1,            // MThd, length 6, format 0, one track
        (byte)(division >> 8), (byte)division,                    // time division
        0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 27,                       // MTrk, 27 bytes
        0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20,                  // tempo 500000 µs per quarter
        0x00, 0x90, 60, 100, 0x60, 0x80, 60, 0,                    // C4 for 96 ticks
        0x00, 0x90, 64, 90, 0x60, 0x80, 64, 0,                     // E4 for 96 ticks
        0x00, 0xFF, 0x2F, 0x00,                                    // end of track
    ];

    /// <summary>
    /// Returns the path so that the call can stand directly among the command's arguments.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Info_gives_the_figures_of_the_file_as_text_and_as_one_json_object()
    {
        string path = Write("tune.mid", Tune(96));
        var (code, text, _) = Cli.Run("midi", "info", path);
        Assert.Equal(0, code);
        // The run of spaces is part of the expectation: it pins the column in which values start.
        Assert.Contains("Resolution:        96 ticks per quarter", text, StringComparison.Ordinal);
        Assert.Contains("Notes:             2", text, StringComparison.Ordinal);

        (code, text, _) = Cli.Run("midi", "info", path, "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(text);
        JsonElement r = doc.RootElement;
        // The tempo is 60,000,000 / 500,000 = 120 BPM. The last note tick is 96, where the second
        // note starts, not 192, where it ends.
        Assert.Equal((0, 96, 2, 120.0, 96L), (r.GetProperty("format").GetInt32(), r.GetProperty("resolution").GetInt32(),
            r.GetProperty("notes").GetInt32(), r.GetProperty("initialTempoBpm").GetDouble(), r.GetProperty("lastNoteTick").GetInt64()));
    }

    [Fact]
    public void Roundtrip_writes_a_file_that_loads_with_the_same_notes()
    {
        string output = Path.Combine(_dir, "out.mid");
        var (code, _, err) = Cli.Run("midi", "roundtrip", Write("tune.mid", Tune(96)), output);
        Assert.True(code == 0, err);
        var load = new MidiLoad();
        Assert.True(load.SYNO_LoadFile(output));
        // Compares the loaded notes and not the bytes, so the writer is free to encode the same
        // music differently. Each tuple is start tick, key and length; the note-off shows only as
        // the length of 96.
        Assert.Equal([(0L, 60, 96), (96L, 64, 96)], load.SYNO_MidiEvents!.Where(e => e.Command == SYNOCommand.NoteOn).Select(e => (e.Tick, e.Value, e.Length)));
    }

    /// <summary>
    /// The high byte is the negative frame rate: 0xE8 is -24, 0xE7 is -25, 0xE3 is -29 and stands
    /// for 29.97, and 0xE2 is -30. The low byte is the ticks per frame, 0x28 = 40 or 0x50 = 80.
    /// </summary>
    [Theory]
    [InlineData(0xE828, 24.0)]
    [InlineData(0xE728, 25.0)]
    [InlineData(0xE328, 29.97)]
    [InlineData(0xE250, 30.0)]
    public void Smpte_files_are_timed_by_frames_and_round_trip_with_their_division(int division, double fps)
    {
        string path = Write("smpte.mid", Tune(division));
        var (code, text, err) = Cli.Run("midi", "info", path, "--json");
        Assert.True(code == 0, err);
        using (var doc = JsonDocument.Parse(text))
        {
            JsonElement r = doc.RootElement;
            Assert.Equal((division, fps), (r.GetProperty("timeDivision").GetInt32(), r.GetProperty("smpteFramesPerSecond").GetDouble()));
            // Two notes of 96 ticks: 192 ticks of frames × ticks per frame each second.
            double ticksPerSecond = fps * (division & 0xFF);
            // For 0xE728 this is 25 × 40 = 1000 ticks per second, so 192 ms; for 0xE250 it is 2400
            // and 80 ms. The tempo event in the file must have no influence. Zero decimals means
            // both sides are compared as whole milliseconds.
            Assert.Equal(192 / ticksPerSecond * 1000, r.GetProperty("durationMs").GetDouble(), 0);
        }
        string output = Path.Combine(_dir, "out.mid");
        (code, _, err) = Cli.Run("midi", "roundtrip", path, output);
        Assert.True(code == 0, err);
        // Bytes 12 and 13 hold the division, after the 8 bytes of chunk name and length, the
        // format and the track count.
        Assert.Equal(Tune(division)[12..14], File.ReadAllBytes(output)[12..14]);
        (code, text, _) = Cli.Run("midi", "dump", output);
        Assert.Equal(0, code);
        // The two files have different paths, so the dumps can only be equal if the dump does not
        // print the path.
        Assert.Equal(Cli.Run("midi", "dump", path).Out, text);
    }

    [Fact]
    public void Roundtrip_keeps_sysex_and_payload_metas_and_reports_what_it_wrote()
    {
        // One event of each kind that carries a payload but no note, so nothing here is kept
        // merely because playback needs it.
        byte[] metas =
        [
            0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 1, 0, 1, 0x01, 0xE0,   // MThd, format 1, one track, 480 ticks
            0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 30,                         // MTrk, 30 bytes
            0x00, 0xFF, 0x54, 0x05, 0x60, 0, 0, 0, 0,                    // SMPTE offset
            0x00, 0xFF, 0x21, 0x01, 0x02,                                // MIDI port 2
            0x00, 0xFF, 0x7F, 0x03, 0, 0, 0x41,                          // sequencer-specific
            0x00, 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7,              // GM system on
            0x00, 0xFF, 0x2F, 0x00,                                      // end of track
        ];
        string output = Path.Combine(_dir, "out.mid");
        var (code, text, err) = Cli.Run("midi", "roundtrip", Write("metas.mid", metas), output);
        Assert.True(code == 0, err);
        Assert.Equal("", err);
        // The four are the SMPTE offset, the port, the sequencer-specific data and the sysex; the
        // end of track is not counted.
        Assert.StartsWith("Wrote " + output + ": 4 events, ", text, StringComparison.Ordinal);
        byte[] written = File.ReadAllBytes(output);
        // Each pattern starts at the status byte and leaves out the delta time before it. A match
        // cannot be at index 0, where the file header is, so "> 0" means found.
        foreach (byte[] part in new byte[][] { [0xFF, 0x54, 0x05, 0x60], [0xFF, 0x21, 0x01, 0x02], [0xFF, 0x7F, 0x03, 0, 0, 0x41], [0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7] })
            Assert.True(written.AsSpan().IndexOf(part) > 0, Convert.ToHexString(part) + " lost");
        (code, _, err) = Cli.Run("midi", "info", output);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// Null bytes stand for a file that does not exist. The reason is only a part of the expected
    /// line. In the SMPTE cases 0xE9 is -23, a frame rate outside the four, and 0xE700 has a valid
    /// rate of 25 but a low byte of zero.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Refusals => new()
    {
        { "info", null, "file not found" },
        { "info", "RIFF...."u8.ToArray(), "not a MIDI file (no 'MThd' header)" },
        { "info", Tune(0), "time division 0: the file gives no ticks per quarter note" },
        { "dump", Tune(0xE928), "SMPTE time division (0xE928) with 23 frames per second: only 24, 25, 29.97 and 30 exist" },
        { "info", Tune(0xE700), "SMPTE time division (0xE700) with 0 ticks per frame" },
        { "roundtrip", Tune(0), "time division 0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unusable_files_are_refused_with_one_line_and_nothing_on_standard_output(string sub, byte[]? bytes, string reason)
    {
        string path = bytes is null ? Path.Combine(_dir, "missing.mid") : Write("bad.mid", bytes);
        // Info is run with --json to show that a failure prints no JSON object either; roundtrip
        // needs an output path as well.
        string[] args = sub switch
        {
            "roundtrip" => ["midi", sub, path, Path.Combine(_dir, "out.mid")],
            "info" => ["midi", sub, path, "--json"],
            _ => ["midi", sub, path],
        };
        var (code, text, err) = Cli.Run(args);
        Assert.Equal(1, code);
        Assert.Equal("", text);
        Assert.StartsWith("sorvane: midi " + sub + ": " + path + ": ", err, StringComparison.Ordinal);
        Assert.Contains(reason, err, StringComparison.Ordinal);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Matters for roundtrip, the one command here that was given this path: a refusal must
        // come before the output is created.
        Assert.False(File.Exists(Path.Combine(_dir, "out.mid")));
    }
}
