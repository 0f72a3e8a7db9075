/*
 * Checks that what the commands report agrees with what they did. The render tests compare the
 * printed peak and the warnings with samples read back from the WAV file, where Peak and
 * PrintedPeak bring both to the same linear scale. Most tests call Cli.Run; the Ctrl+C test starts
 * a process of its own, because the signal must not reach the test runner, and the log test calls
 * Program.Main with the console streams replaced. Files go to a temporary folder removed by
 * Dispose.
 */
using System.Buffers.Binary;
using System.Globalization;
using Sorvane.SoundFont;

namespace Sorvane.Cli.Tests;

/// <summary>Results that say what happened: levels and clipping of a render, repaired loops, folders not made behind one's back, Ctrl+C.</summary>
public sealed class HonestResultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Chord()
    {
        string path = Path.Combine(_dir, "chord.mid");
        File.WriteAllBytes(path, Fixtures.Chord);
        return path;
    }

    /// <summary>The largest sample magnitude of a WAV file the render wrote (float or 16-bit).</summary>
    private static double Peak(string wav)
    {
        byte[] b = File.ReadAllBytes(wav);
        // With the fmt chunk first, its format tag sits at 20: 12 bytes of RIFF header and 8 of
        // chunk header come before it. A tag of 1 means integer PCM; any other is read here as
        // 32-bit float.
        bool pcm = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)) == 1;
        // The 8 skips the chunk's name and its 4-byte size. The size is not used: samples are read
        // to the end of the file, so the data chunk has to be the last one.
        int data = b.AsSpan().IndexOf("data"u8) + 8;
        double peak = 0;
        // The bound drops an incomplete last sample. Dividing by 32767 makes positive full scale
        // exactly 1.0, and turns the value into a double before Abs, which would overflow on a
        // short of -32768.
        for (int at = data; at + (pcm ? 2 : 4) <= b.Length; at += pcm ? 2 : 4)
            peak = Math.Max(peak, Math.Abs(pcm ? BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at)) / 32767.0 : BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at))));
        return peak;
    }

    private static double PrintedPeak(string text)
    {
        // Single also fails the test if the report has no peak line or more than one.
        string line = text.Split('\n').Single(l => l.StartsWith("peak ", StringComparison.Ordinal));
        // Decibels to linear amplitude: a printed -6.0 gives 10^(-0.3), about 0.501.
        return Math.Pow(10, double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture) / 20);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--gain", "-12" }, false)]
    [InlineData(new[] { "--gain", "30" }, true)]
    [InlineData(new[] { "--gain", "30", "--pcm16" }, true)]
    [InlineData(new[] { "--normalize" }, false)]
    [InlineData(new[] { "--normalize", "--pcm16" }, false)]
    public void Render_prints_the_peak_it_wrote_and_warns_past_full_scale(string[] options, bool over)
    {
        string wav = Path.Combine(_dir, "out.wav");
        var (code, text, err) = Cli.Run(["render", Chord(), "--sf", Fixtures.Sf2, "-o", wav, .. options]);
        Assert.True(code == 0, err);
        Assert.StartsWith("rendered ", text.TrimEnd().Split('\n')[^1], StringComparison.Ordinal);
        double printed = PrintedPeak(text), actual = Peak(wav);
        bool pcm16 = options.Contains("--pcm16");
        if (over && pcm16)
        {
            // 16-bit clips: the file holds full scale, the report the level asked for and how many samples it cut.
            Assert.Equal(1.0, actual, 3);
            Assert.Matches(@"^sorvane: render: warning: \d+ samples clipped at full scale \(peak \+\d+\.\d dBFS\)", err);
        }
        else
        {
            // Rounding to 0.1 dB is off by at most 0.05 dB, a factor of 10^(0.05/20) = 1.0058,
            // hence 0.6 percent; the 1e-4 leaves room at very low levels.
            Assert.Equal(actual, printed, actual * 0.006 + 1e-4);   // printed to 0.1 dB
            if (over) Assert.Matches(@"^sorvane: render: warning: \d+ samples pass full scale", err);
            else Assert.Equal("", err);
        }
        // In decibels the range is about -0.13 to -0.09 dBFS, so normalizing has to end just below
        // full scale.
        if (options.Contains("--normalize")) Assert.InRange(actual, 0.985, 0.99);
        // Holds for 16-bit output too, where the file itself cannot show a level above full scale.
        if (over) Assert.True(printed > 1);
    }

    [Fact]
    public void Gain_moves_the_level_by_its_decibels()
    {
        string quiet = Path.Combine(_dir, "q.wav"), plain = Path.Combine(_dir, "p.wav");
        Assert.Equal(0, Cli.Run("render", Chord(), "--sf", Fixtures.Sf2, "-o", plain).Code);
        Assert.Equal(0, Cli.Run("render", Chord(), "--sf", Fixtures.Sf2, "-o", quiet, "--gain", "-6").Code);
        // The ratio cancels the level of the chord itself and leaves only the gain, about 0.5012
        // for -6 dB.
        Assert.Equal(Math.Pow(10, -6 / 20.0), Peak(quiet) / Peak(plain), 4);
    }

    [Fact]
    public void Sf2_roundtrip_names_the_loops_the_reader_repaired()
    {
        string broken = Path.Combine(_dir, "loop.sf2");
        // The fixture hands back the name of the sample it damaged, which the report has to
        // repeat.
        File.WriteAllBytes(broken, Fixtures.Sf2WithBrokenLoop(out string sample));
        var (code, text, err) = Cli.Run("sf2", "roundtrip", broken, Path.Combine(_dir, "fixed.sf2"));
        Assert.True(code == 0, err);
        Assert.Contains("Repaired the loop points of 1 sample ", text, StringComparison.Ordinal);
        Assert.Matches($@"(?m)^  {System.Text.RegularExpressions.Regex.Escape(sample)}: loop \d+-\d+ \(sample \d+-\d+\) now \d+-\d+$", text);
        // A file without faults says nothing of loops.
        Assert.DoesNotContain("Repaired", Cli.Run("sf2", "roundtrip", Fixtures.Sf2, Path.Combine(_dir, "same.sf2")).Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Sf2_package_makes_a_missing_folder_only_when_asked()
    {
        // Two levels are missing here, so the check on "new" below also catches a refusal that had
        // already made the parent.
        string target = Path.Combine(_dir, "new", "resources");
        var (code, _, err) = Cli.Run("sf2", "package", Fixtures.Sf2, target, "--name", "GM");
        Assert.Equal((1, $"sorvane: sf2 package: {target}: the folder does not exist (give --create to make it)"), (code, err.TrimEnd()));
        Assert.False(Directory.Exists(Path.Combine(_dir, "new")));

        (code, _, err) = Cli.Run("sf2", "package", Fixtures.Sf2, target, "--name", "GM", "--create");
        Assert.True(code == 0, err);
        Assert.Equal("GM", MidiSet.Load(Path.Combine(target, "MidiSet.txt"))!.ActiveSounFontInfo!.Name);
    }

    [Fact]
    public async Task Play_stops_cleanly_on_ctrl_c_and_exits_130()
    {
        string midi = Path.Combine(_dir, "long.mid");
        File.WriteAllBytes(midi, Fixtures.LongNote);
        using var process = Fixtures.Start(_dir, "play", midi, "--sf", Fixtures.Sf2, "-q");
        // Both pipes are read from the start: a child that fills an unread pipe blocks, and would
        // then look as if it ignored the interrupt.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Give it time to open the stream and start the note, then interrupt as a terminal would.
        await Task.Delay(2500);
        // Standard error is awaited only if it has already ended, so building the message cannot
        // hang on a running process.
        Assert.False(process.HasExited, stderr.IsCompleted ? await stderr : "exited early");
        // Process.Kill would end the player outright; the kill program delivers SIGINT, which the
        // player can handle.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-INT", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(process.WaitForExit(10_000), "still playing after Ctrl+C");
        // By shell convention 128 plus the signal number, and SIGINT is 2.
        Assert.Equal(130, process.ExitCode);
        Assert.Matches(@"^played \d+\.\d{3} s of .*long\.mid \(interrupted\)$", (await stdout).TrimEnd());
        Assert.Equal("", await stderr);
    }

    [Fact]
    public void Log_lines_go_to_standard_error_not_among_the_results()
    {
        TextWriter outBefore = Console.Out, errBefore = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        bool toConsole = Tarvo.Logging.Log.ToConsole;
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // Set before Main runs, while the log line is written after it returns, so the line is
            // subject to whatever Main did to the console or the log.
            Tarvo.Logging.Log.ToConsole = true;
            Assert.Equal(0, Program.Main(["--version"]));
            Tarvo.Logging.Log.Info("a line of the toolkit's log");
        }
        finally
        {
            // The flag and the console streams belong to the whole process; without this, a failed
            // assertion would leave later tests writing into these buffers.
            Tarvo.Logging.Log.ToConsole = toConsole;
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }
        Assert.DoesNotContain("toolkit's log", o.ToString(), StringComparison.Ordinal);
        Assert.Contains("toolkit's log", e.ToString(), StringComparison.Ordinal);
    }
}
