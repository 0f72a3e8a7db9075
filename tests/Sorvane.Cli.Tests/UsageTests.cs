/*
 * Checks how the command line answers help, version requests and misuse, before any real work
 * starts. Cases go through Cli.Run, which calls Program.Main in process with the console
 * redirected, and compare the exit code with what reached standard output and standard error. The
 * help cases are built by walking the real command tree, so a command added to BuildRoot is tested
 * without a new row here. Usage errors are listed by hand, because their exact wording is part of
 * what is checked.
 */
using System.CommandLine;

namespace Sorvane.Cli.Tests;

/// <summary>The parsing every command shares: help everywhere, named unknown options, exit codes 2 for usage and 1 for failures.</summary>
public sealed class UsageTests
{
    /// <summary>Every command and sub-command, as the words that select it.</summary>
    public static TheoryData<string> AllCommands()
    {
        var data = new TheoryData<string>();
        // Visits a parent before its children. The root's path is empty, so Trim drops the space
        // that joining leaves in front: "" leads to "midi", and "midi" to "midi info".
        void Walk(Command c, string path)
        {
            data.Add(path);
            foreach (var sub in c.Subcommands) Walk(sub, (path + " " + sub.Name).Trim());
        }
        Walk(Program.BuildRoot(), "");
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCommands))]
    public void Every_command_answers_help_with_its_usage_options_and_an_example(string path)
    {
        // Splitting an empty string gives one empty word, not none, and the root would then run
        // with a stray empty argument before --help.
        string[] words = path.Length == 0 ? [] : path.Split(' ');
        var (code, text, err) = Cli.Run([.. words, "--help"]);
        Assert.True(code == 0, err);
        // For "midi info" the usage line must begin "sorvane midi info ", final space included.
        // Line endings are normalised because the expected text spans two lines joined by a bare
        // \n.
        Assert.Contains("Usage:\n  sorvane " + (path.Length == 0 ? "" : path + " "), text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("Options:", text, StringComparison.Ordinal);
        Assert.Contains("-h, --help", text, StringComparison.Ordinal);
        // Only the first word is compared, so the example under "midi info" may show another midi
        // command.
        Assert.Contains("Examples:\n  sorvane " + (path.Length == 0 ? "" : path.Split(' ')[0]), text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Equal("", err);
        // "sorvane help WORDS" says the same.
        Assert.Equal(text, Cli.Run(["help", .. words]).Out);
    }

    [Theory]
    [InlineData("render", "-o, --out <OUT.wav>")]
    [InlineData("render", "-q, --quiet")]
    [InlineData("play", "-q, --quiet")]
    [InlineData("render", "--sf, --soundfont <SF>")]
    public void Short_forms_are_in_the_help(string command, string row)
    {
        Assert.Contains(row, Cli.Run(command, "--help").Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs the arguments with the start of the expected error. Rows about one render or
    /// play option also pass --sf x, so that a missing SoundFont is not what gets reported. The
    /// files need not exist: the arguments must be refused with 2 before a missing file could give
    /// 1.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["midi", "info", "x.mid", "--jsn"], "sorvane: midi info: unknown option '--jsn'" },
        { ["sf2", "info", "x.sf2", "-z"], "sorvane: sf2 info: unknown option '-z'" },
        { ["render", "a.mid", "--sf", "x", "--pcm"], "sorvane: render: unknown option '--pcm'" },
        { ["play", "a.mid", "--sf", "x", "--pcm16"], "sorvane: play: unknown option '--pcm16'" },
        { ["frobnicate"], "sorvane: unknown command 'frobnicate'" },
        { ["midi"], "sorvane: midi: missing sub-command (info, dump, roundtrip, devices, listen, send)" },
        { ["sf2", "merge2"], "sorvane: sf2: unknown sub-command 'merge2'" },
        { ["midi", "info"], "sorvane: midi info: missing FILE" },
        { ["midi", "roundtrip", "a.mid"], "sorvane: midi roundtrip: missing OUT" },
        { ["midi", "dump", "a.mid", "b.mid"], "sorvane: midi dump: unexpected argument 'b.mid'" },
        { ["render", "a.mid"], "sorvane: render: missing --soundfont SF" },
        { ["render", "a.mid", "--sf", "x", "-o"], "sorvane: render: --out needs a value" },
        { ["render", "a.mid", "--sf", "x", "--rate", "7"], "sorvane: render: --rate must be a whole number of Hz from 12000 to 96000" },
        { ["render", "a.mid", "--sf", "x", "--interp", "sinc"], "sorvane: render: --interp must be none, linear, cubic or order7" },
        { ["bench", "synth", "--voices", "0"], "sorvane: bench synth: --voices takes a whole number from 1 to 4096" },
        { ["bench", "synth", "--seconds", "soon"], "sorvane: bench synth: --seconds takes a number of seconds" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void A_usage_error_is_named_on_one_line_and_exits_2(string[] args, string start)
    {
        var (code, text, err) = Cli.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", text);
        Assert.StartsWith(start, err, StringComparison.Ordinal);
        // The rows give only the start of the message; this holds its end to a pointer to --help,
        // whatever the command.
        Assert.EndsWith("--help')", err.TrimEnd(), StringComparison.Ordinal);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Theory]
    [InlineData("midi", "info")]
    [InlineData("midi", "dump")]
    [InlineData("sf2", "info")]
    [InlineData("render", null)]
    public void A_failure_on_well_formed_arguments_exits_1(string command, string? sub)
    {
        string missing = Path.Combine(Path.GetTempPath(), "sorvane-no-such-" + Guid.NewGuid().ToString("N") + ".mid");
        // Without --sf, render would stop at the missing option and exit with 2, so a dummy value
        // carries it past the parser to the missing file.
        string[] args = sub is null ? [command, missing, "--sf", "x"] : [command, sub, missing];
        var (code, _, err) = Cli.Run(args);
        Assert.Equal(1, code);
        Assert.StartsWith("sorvane: " + (sub is null ? command : command + " " + sub) + ": ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_and_no_arguments_answer_without_error()
    {
        Assert.Matches(@"^sorvane \d+\.\d+\.\d+", Cli.Run("--version").Out);
        // No arguments at all count as a request for the command list, unlike "midi" alone, which
        // is a usage error.
        var (code, text, _) = Cli.Run();
        Assert.Equal(0, code);
        Assert.Contains("Commands:", text, StringComparison.Ordinal);
    }
}
