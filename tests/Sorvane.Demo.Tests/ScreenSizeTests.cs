using System.Globalization;
using System.Text.RegularExpressions;
using Sorvane.Demo.App;

namespace Sorvane.Demo.Tests;

/// <summary>The real app in a window on a virtual screen: every screen opens, draws and shows its title, at every size.</summary>
[Collection("app runs: window sizes")]
public sealed partial class ScreenSizeTests(FullHdScreen screen) : IClassFixture<FullHdScreen>
{
    /// <summary>Every screen at the smallest size the app allows, the usual one, and full HD.</summary>
    public static TheoryData<string, string> ScreensAndSizes()
    {
        var data = new TheoryData<string, string>();
        foreach (ScreenInfo info in DemoScreens.Build().Screens)
            foreach (string size in new[] { "960x600", "1280x720", "1920x1080" })
                data.Add(info.Name, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_screen_draws_and_shows_its_title_at_every_size(string name, string size)
    {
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
