/*
 * Tests DemoOptions.Parse, which returns either the options or null with a reason, and the help
 * text in DemoOptions.Usage. The help's own script example is fed to SmokeScript.Parse, so text
 * and parser cannot drift apart unnoticed.
 */
using Sorvane.Demo.App;

namespace Sorvane.Demo.Tests;

public class DemoOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The upper-case a.PNG is deliberate: the extension must be accepted in either case, while
        // .jpg is refused below.
        DemoOptions? o = DemoOptions.Parse(
            ["--scene", "Controls", "--frames", "12", "--script", "s.txt", "--screenshot", "a.PNG", "--size", "1600x900", "--print-controls"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("Controls", 12, "s.txt", "a.PNG", 1600, 900, true), (o.Scene, o.Frames, o.ScriptPath, o.ScreenshotPath, o.Width, o.Height, o.PrintControls));
        Assert.True(o.Smoke && o.Unpaced);

        // A run limited by --seconds is still a smoke run but keeps its pacing, unlike the one
        // limited by --frames above. No arguments means no smoke run, and --paced keeps a scripted
        // run paced.
        DemoOptions paced = DemoOptions.Parse(["--seconds", "2.5"], out _)!;
        Assert.True(paced.Smoke);
        Assert.False(paced.Unpaced);
        Assert.False(DemoOptions.Parse([], out _)!.Smoke);
        Assert.False(DemoOptions.Parse(["--script", "s.txt", "--paced"], out _)!.Unpaced);
    }

    /// <summary>
    /// 959x600 and 1280x599 each fall one pixel short of the 960x600 minimum, so width and height
    /// are tested separately. A lone --frames or --scene covers an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "x")]
    [InlineData("--frames")]
    [InlineData("--seconds", "0")]
    [InlineData("--scene")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "959x600")]
    [InlineData("--size", "1280x599")]
    [InlineData("--size", "1280")]
    [InlineData("--bogus")]
    public void Rejects_bad_arguments_with_a_reason(params string[] args)
    {
        Assert.Null(DemoOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_help_gives_the_script_steps_with_an_example()
    {
        Assert.Contains("script steps", DemoOptions.Usage, StringComparison.Ordinal);
        Assert.Contains("example (Sorvane.Demo --paced --script play.txt):", DemoOptions.Usage, StringComparison.Ordinal);
        Assert.Contains("--paced", DemoOptions.Usage, StringComparison.Ordinal);
        // The example is a script the app reads.
        string example = DemoOptions.Usage.Split("example (Sorvane.Demo --paced --script play.txt):\n")[1].Split("\nexit codes")[0];
        // The example is cut out between its heading and "exit codes", so changing either text
        // breaks this test. Replace removes the two-space indent from the later lines, and Trim
        // removes it from the first.
        Assert.NotNull(SmokeScript.Parse(example.Replace("\n  ", "\n", StringComparison.Ordinal).Trim(), out string? error));
        Assert.Null(error);
    }
}
