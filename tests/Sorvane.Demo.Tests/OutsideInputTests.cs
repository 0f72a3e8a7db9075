using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sorvane.Demo.Tests;

/// <summary>The app driven from outside, as a user would: real X pointer and key events sent by xdotool.</summary>
public sealed partial class OutsideInputTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Fact]
    public void Real_clicks_open_a_screen_and_come_back_and_ctrl_q_quits_cleanly()
    {
        using DemoProcess app = DemoProcess.Start(screen.Display, "--seconds", "120", "--print-controls");
        (int x, int y) open = Centre(app.WaitForLine("control: Open Touch scene @", Wait));
        string window = Xdotool("search", "--sync", "--name", "^Sorvane$").Split('\n')[0].Trim();

        ClickUntil(app, window, open, "screen: TouchScene");

        (int x, int y) back = Centre(app.WaitForLine("control: Back to catalogue @", Wait));
        ClickUntil(app, window, back, "screen: Catalogue");

        Xdotool("keydown", "ctrl+q", "sleep", "0.3", "keyup", "ctrl+q");
        Assert.Equal(0, app.WaitForExit(Wait));
        Assert.Contains("frame time:", app.Output);
        Assert.Contains("Sorvane demo closing", app.Output); // the components heard the quit
    }

    // A press held for several frames, as a hand would: the window reads the button once per frame, so on a
    // loaded machine a very short press can fall between two reads; then the click is given again.
    private void ClickUntil(DemoProcess app, string window, (int X, int Y) at, string expectedLine)
    {
        for (int attempt = 1; ; attempt++)
        {
            Xdotool("mousemove", "--window", window, Str(at.X), Str(at.Y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            try
            {
                app.WaitForLine(expectedLine, TimeSpan.FromSeconds(10));
                return;
            }
            catch (TimeoutException) when (attempt < 3)
            {
            }
        }
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("xdotool is not installed; run scripts/setup.sh");
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + error);
        return output;
    }

    private static (int, int) Centre(string controlLine)
    {
        Match m = ControlLine().Match(controlLine);
        Assert.True(m.Success, controlLine);
        int[] v = [.. Enumerable.Range(1, 4).Select(i => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture))];
        return (v[0] + v[2] / 2, v[1] + v[3] / 2);
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"@ (-?\d+) (-?\d+) (\d+) (\d+)$")]
    private static partial Regex ControlLine();
}
