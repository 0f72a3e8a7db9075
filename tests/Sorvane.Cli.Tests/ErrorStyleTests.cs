/*
 * Gives the commands missing files, malformed files and unusable output paths, then compares the
 * exit code and the wording on standard error. The expected prefix is rebuilt from the arguments
 * of each run, so one assertion serves all the commands in a test. Inputs and outputs live in a
 * temporary folder that belongs to the test instance; xUnit makes a new instance for each case,
 * and Dispose removes the folder with whatever the commands left in it.
 */
using System.Text.RegularExpressions;

namespace Sorvane.Cli.Tests;

/// <summary>One error style in every command: "sorvane: COMMAND: FILE: plain reason", the same words for the same fault.</summary>
public sealed partial class ErrorStyleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Words that must never reach a user: exception types, status names, addresses of files, temporary files.</summary>
    [GeneratedRegex(@"Exception|file://|\.part\b|\.tmp\b|\b(NotFound|NoMThdSignature|TooShortSize|MidiFileInvalid|NoRIFFSignature|SoundFontNotLoaded|NetworkError)\b")]
    private static partial Regex Jargon();

    [Theory]
    [InlineData("midi info {0}")]
    [InlineData("midi dump {0}")]
    [InlineData("midi roundtrip {0} {1}")]
    [InlineData("sf2 info {0}")]
    [InlineData("sf2 roundtrip {0} {1}")]
    [InlineData("sf2 package {0} {2}")]
    [InlineData("sf2 merge {1} {0}")]
    [InlineData("sf2 subset {0} {1} --for {4}")]
    [InlineData("sf2 convert {0} {1}")]
    [InlineData("render {0} --soundfont {3} -o {1}")]
    [InlineData("render {3} --soundfont {0} -o {1}")]
    [InlineData("play {0} --soundfont {3}")]
    public void The_same_missing_file_reads_the_same_in_every_command(string line)
    {
        // This path is only named and never created; each command line must fail on it and on
        // nothing else, which is why the other inputs are real files.
        string missing = Path.Combine(_dir, "missing.file");
        string midi = Path.Combine(_dir, "tune.mid");
        File.WriteAllBytes(midi, Fixtures.Chord);
        // The placeholders are {0} the missing file, {1} an output path, {2} the folder, {3} a
        // good sound font and {4} a good MIDI file. In the line that starts with "render {3}" the
        // missing file is the sound font, so {3} becomes the MIDI file there. The split comes
        // after the paths are filled in, so it relies on none of them containing a space.
        string[] args = string.Format(System.Globalization.CultureInfo.InvariantCulture, line, missing, Path.Combine(_dir, "out"), _dir,
            line.StartsWith("render {3}", StringComparison.Ordinal) ? midi : Fixtures.Sf2, midi).Split(' ');
        if (line.StartsWith("play", StringComparison.Ordinal)) args[1] = missing;
        // The midi and sf2 commands are named by two words in an error, as in "midi info"; render
        // and play by one.
        string command = args[0] is "midi" or "sf2" ? args[0] + " " + args[1] : args[0];
        var (code, text, err) = Cli.Run(args);
        Assert.Equal(1, code);
        Assert.Equal("", text);
        Assert.Equal($"sorvane: {command}: {missing}: file not found", err.TrimEnd());
    }

    /// <summary>
    /// Each case breaks at a different depth: no bytes, no known header, a RIFF header that
    /// promises 16 bytes where 8 follow, and two real files cut off in the middle.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "text", "hello, not music and not sound"u8.ToArray() },
        { "riff", "RIFF\x10\0\0\0sfbkLIST"u8.ToArray() },
        { "midi-cut", Fixtures.Chord[..30] },
        { "sf2-cut", File.ReadAllBytes(Fixtures.Sf2)[..3000] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_one_plain_line_in_every_command(string name, byte[] bytes)
    {
        string bad = Path.Combine(_dir, name + ".bin");
        File.WriteAllBytes(bad, bytes);
        string midi = Path.Combine(_dir, "tune.mid");
        File.WriteAllBytes(midi, Fixtures.Chord);
        // The bad file takes both input roles of render, as the score and as the sound font, and
        // the error must name it in either.
        string[][] lines =
        [
            ["midi", "info", bad], ["midi", "dump", bad], ["sf2", "info", bad], ["sf2", "roundtrip", bad, Path.Combine(_dir, "o.sf2")],
            ["render", bad, "--sf", Fixtures.Sf2, "-o", Path.Combine(_dir, "o.wav")], ["render", midi, "--sf", bad, "-o", Path.Combine(_dir, "o.wav")],
        ];
        foreach (string[] args in lines)
        {
            var (code, _, err) = Cli.Run(args);
            string command = args[0] == "render" ? "render" : args[0] + " " + args[1];
            // The message carries the whole command line, since the loop would otherwise hide
            // which one failed.
            Assert.True(code == 1, string.Join(' ', args) + " -> " + code);
            Assert.StartsWith($"sorvane: {command}: {bad}: ", err, StringComparison.Ordinal);
            Assert.Single(err.TrimEnd().Split('\n'));
            Assert.DoesNotMatch(Jargon(), err);
        }
        // Outputs above are all called "o" plus an extension, so this pattern also finds a
        // leftover such as o.wav.part, but not the inputs.
        Assert.Empty(Directory.GetFiles(_dir, "o.*"));
    }

    [Fact]
    public void Output_folders_that_are_missing_or_files_are_said_in_the_targets_words()
    {
        string midi = Path.Combine(_dir, "tune.mid");
        File.WriteAllBytes(midi, Fixtures.Chord);
        string nowhere = Path.Combine(_dir, "nowhere");
        foreach (string[] args in new[]
        {
            new[] { "render", midi, "--sf", Fixtures.Sf2, "-o", Path.Combine(nowhere, "x.wav") },
            ["midi", "roundtrip", midi, Path.Combine(nowhere, "x.mid")],
            ["sf2", "roundtrip", Fixtures.Sf2, Path.Combine(nowhere, "x.sf2")],
        })
        {
            var (code, _, err) = Cli.Run(args);
            Assert.Equal(1, code);
            Assert.EndsWith($"{Path.Combine(nowhere, "x")}{Path.GetExtension(args[^1])}: the folder {nowhere} does not exist", err.TrimEnd(), StringComparison.Ordinal);
        }
        var (c, _, e) = Cli.Run("render", midi, "--sf", Fixtures.Sf2, "-o", _dir);
        Assert.Equal((1, $"sorvane: render: {_dir}: is a folder"), (c, e.TrimEnd()));
    }
}
