using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sorvane.Demo.Tests;

/// <summary>The app driven from outside, as a user would: real X pointer and key events sent by xdotool.</summary>
[Collection("app runs: outside input")]
public sealed partial class OutsideInputTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Fact]
    public void Real_clicks_play_music_on_the_midi_player_and_ctrl_q_quits_cleanly()
    {
        using DemoProcess app = DemoProcess.Start(screen.Display, "--seconds", "120", "--print-controls");
        (int x, int y) open = Centre(app.WaitForLine("control: Open MIDI player @", Wait));
        string window = Xdotool("search", "--sync", "--name", "^Sorvane$").Split('\n')[0].Trim();

        ClickUntil(app, window, open, "screen: MidiPlayer");
        (int x, int y) play = Centre(app.WaitForLine("control: Play @", Wait));
        Match voices = ControlLine().Match(app.WaitForLine("control: Voices: ", Wait));
        Xdotool("mousemove", "--window", window, Str(play.x), Str(play.y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

        // What a person would read on the screen: the statistics line counts the voices played.
        int played = 0;
        string read = "";
        for (int attempt = 0; attempt < 10 && played == 0; attempt++)
        {
            Thread.Sleep(1000);
            string shot = Path.Combine(Path.GetTempPath(), "sorvane-x-" + Guid.NewGuid().ToString("N") + ".png");
            try
            {
                Tool("import", "-window", "root", shot);
                int[] r = [.. Enumerable.Range(1, 4).Select(i => int.Parse(voices.Groups[i].Value, CultureInfo.InvariantCulture))];
                // The panel's lines may move a little as it fills in: read a band around where the line was.
                string text = Screenshot.ReadText(shot, r[0] - 4, r[1] - 50, r[2] + 200, r[3] + 100, block: true);
                read = text;
                Match m = PlayedCount().Match(text);
                if (m.Success) played = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            finally
            {
                File.Delete(shot);
            }
        }
        Assert.True(played > 0, "the statistics show no voice played; read '" + read + "'\n" + app.Output);

        (int x, int y) back = Centre(app.LastLine("control: Back to catalogue @") ?? app.WaitForLine("control: Back to catalogue @", Wait));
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

    private string Xdotool(params string[] args) => Tool("xdotool", args);

    private string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        using Process p = Process.Start(start) ?? throw new InvalidOperationException(name + " is not installed; run scripts/setup.sh");
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, name + " " + string.Join(' ', args) + " failed: " + error);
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

    [GeneratedRegex(@"(\d+)\s*played")]
    private static partial Regex PlayedCount();
}
