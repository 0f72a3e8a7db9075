/*
 * Checks the form of the output: aligned labels, readable durations and meters for people, and
 * plain numbers and unescaped text in JSON for scripts. Most tests write the same small fixture
 * through Midi, run a command on it and look at the lines; the duration test calls the formatter
 * directly, and the sound font test reads the shared fixture.
 */
using System.Text.Json;

namespace Sorvane.Cli.Tests;

/// <summary>Output for people (durations, meters, labels, one line per record) and for scripts (plain JSON).</summary>
public sealed class OutputFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The name can be chosen so that a test can put special characters into the path the command
    /// prints.
    /// </summary>
    private string Midi(string name = "meter.mid")
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, Fixtures.TextAndMeter);
        return path;
    }

    [Fact]
    public void Midi_info_gives_the_duration_as_minutes_and_the_meter_as_musicians_write_it()
    {
        var (code, text, _) = Cli.Run("midi", "info", Midi());
        Assert.Equal(0, code);
        // Contains on this list compares whole lines, so the spacing after each label is pinned
        // too; TrimEnd only drops trailing blanks and carriage returns.
        var lines = text.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("Duration:          0:00.500", lines);
        Assert.Contains("Time signature:    3/8", lines);
        Assert.Contains("Tracks:            1", lines);
        Assert.DoesNotContain("loaded as", text, StringComparison.Ordinal);

        // Scripts keep milliseconds and the denominator as a number of beats.
        using var doc = JsonDocument.Parse(Cli.Run("midi", "info", Midi(), "--json").Out);
        Assert.Equal(500, doc.RootElement.GetProperty("durationMs").GetDouble(), 0);
        Assert.Equal(8, doc.RootElement.GetProperty("timeSignatureDenominator").GetInt32());
    }

    [Theory]
    [InlineData(0.0, "0:00.000")]
    [InlineData(500.0, "0:00.500")]
    [InlineData(61_234.4, "1:01.234")]
    [InlineData(3_600_000.0 + 2_003.0, "1:00:02.003")]
    public void Durations_read_as_minutes_seconds_and_milliseconds(double ms, string shown)
    {
        // 61,234.4 ms is 1 minute, 1 second and 234.4 ms, shown as 1:01.234. Hours appear only
        // when there are some, and the minutes are then padded to two digits.
        Assert.Equal(shown, Commands.CliText.Duration(ms));
    }

    [Fact]
    public void Midi_dump_keeps_one_line_per_event_and_shows_the_meter_as_written()
    {
        var (code, text, _) = Cli.Run("midi", "dump", Midi());
        Assert.Equal(0, code);
        // Trims nothing but the newline, so that a stray carriage return is still there for the
        // control character check.
        string[] lines = text.TrimEnd('\n').Split('\n');
        // In this verbatim string \n and \t are a backslash and a letter: the dump has to escape
        // them, or the text would break its line in two.
        Assert.Contains(lines, l => l.Contains(@"a\nb\tc", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Numerator:3 Denominator:8", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
        // One line per loaded event: the meter, the text, the note (its off is folded into it).
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Sf2_info_labels_info_fields_by_meaning_and_leaves_out_empty_ones()
    {
        var (code, text, _) = Cli.Run("sf2", "info", Fixtures.Sf2);
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^Name:\s+Sorvane GM$", text);
        Assert.DoesNotMatch(@"(?m)^(INAM|isng|ISFT|ICOP|ICMT|IENG):", text);
        // Looks only at the part before the preset table, where a label with nothing after it
        // would be an empty field.
        Assert.DoesNotMatch(@"(?m)^[A-Za-z ]+:\s*$", text.Split("Presets (bank")[0]);
    }

    [Fact]
    public void Json_keeps_characters_that_need_no_escape()
    {
        string odd = Midi("a+b <c> & 'd'.mid");
        string text = Cli.Run("midi", "info", odd, "--json").Out;
        Assert.Contains("a+b <c> & 'd'.mid", text, StringComparison.Ordinal);
        Assert.DoesNotContain(@"\u00", text, StringComparison.Ordinal);
        Assert.Equal(odd, JsonDocument.Parse(text).RootElement.GetProperty("file").GetString());
    }
}
