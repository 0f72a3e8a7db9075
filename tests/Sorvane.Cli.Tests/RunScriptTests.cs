using System.Diagnostics;

namespace Sorvane.Cli.Tests;

/// <summary><c>scripts/run.sh</c> runs the command line where it was called, so relative paths mean the caller's files.</summary>
public sealed class RunScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Relative_paths_are_the_callers_own()
    {
        File.WriteAllBytes(Path.Combine(_dir, "chord.mid"), Fixtures.Chord);
        var (code, text, err) = Script("render", "chord.mid", "--sf", Fixtures.Sf2, "-o", "here.wav", "-q");
        Assert.True(code == 0, err);
        Assert.EndsWith("-> here.wav", text.TrimEnd(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "here.wav")));

        (code, text, _) = Script("midi", "info", "chord.mid");
        Assert.Equal(0, code);
        Assert.Contains("File:              chord.mid", text, StringComparison.Ordinal);
    }

    private (int Code, string Out, string Err) Script(params string[] args)
    {
        // The tests run on what the build made: the script must not build again under them.
        var info = new ProcessStartInfo("bash") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(Cli.Repo(), "scripts", "run.sh"));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["SORVANE_NO_BUILD"] = "1";
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o, err.Result);
    }
}
