using System.Globalization;
using System.Text.RegularExpressions;
using Sorvane.Demo.App;

namespace Sorvane.Demo.Tests;

/// <summary>The smallest size the app allows, on a virtual screen of its own.</summary>
[Collection("app runs: window size 960x600")]
public sealed class SmallWindowTests(FullHdScreen screen) : ScreenSizeTests(screen), IClassFixture<FullHdScreen>
{
    protected override string Size => "960x600";
}

/// <summary>The usual size, on a virtual screen of its own.</summary>
[Collection("app runs: window size 1280x720")]
public sealed class UsualWindowTests(FullHdScreen screen) : ScreenSizeTests(screen), IClassFixture<FullHdScreen>
{
    protected override string Size => "1280x720";
}

/// <summary>Full HD, on a virtual screen of its own.</summary>
[Collection("app runs: window size 1920x1080")]
public sealed class FullHdWindowTests(FullHdScreen screen) : ScreenSizeTests(screen), IClassFixture<FullHdScreen>
{
    protected override string Size => "1920x1080";
}

/// <summary>
/// The real app in a window on a virtual screen: every screen opens, draws and shows its title, at every size (the
/// smallest the app allows, the usual one, and full HD: one class each, so that the three sizes run side by side).
/// </summary>
public abstract partial class ScreenSizeTests(FullHdScreen screen)
{
    /// <summary>The window size of this class's runs.</summary>
    protected abstract string Size { get; }

    /// <summary>Every screen of the app.</summary>
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (ScreenInfo info in DemoScreens.Build().Screens) data.Add(info.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_draws_and_shows_its_title_at_every_size(string name)
    {
        string size = Size;
        ScreenInfo info = DemoScreens.Build().Find(name)!;
        string shot = TempPng();
        try
        {
            (int code, string output) = DemoProcess.Run(screen.Display, TimeSpan.FromSeconds(90), "--scene", name, "--frames", "20", "--size", size, "--screenshot", shot);
            Assert.True(code == 0, "exit code " + code + "\n" + output);
            Assert.Contains("screen: " + name, output);
            Assert.Matches(@"frame time: mean [0-9.]+ ms", output);
            Assert.Contains("audio failures: 0 synthesizer, 0 stream callbacks", output);

            (int colors, double spread) = Screenshot.Measure(shot);
            Assert.True(colors > 64 && spread > 0.03, $"the screenshot looks blank: {colors} colours, spread {spread:0.000}");

            Match title = TitleLine().Match(output);
            Assert.True(title.Success, "no title line\n" + output);
            int[] r = [.. Enumerable.Range(1, 4).Select(i => int.Parse(title.Groups[i].Value, CultureInfo.InvariantCulture))];
            string read = Screenshot.ReadText(shot, r[0] - 4, r[1] - 4, r[2] + 8, r[3] + 8);
            Assert.Equal(Normalise(info.Title), Normalise(read));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static string TempPng() => Path.Combine(Path.GetTempPath(), "sorvane-size-" + Guid.NewGuid().ToString("N") + ".png");

    private static string Normalise(string s) => new([.. s.ToLowerInvariant().Where(char.IsLetterOrDigit)]);

    [GeneratedRegex(@"title: .* @ (-?\d+) (-?\d+) (\d+) (\d+)")]
    private static partial Regex TitleLine();
}
