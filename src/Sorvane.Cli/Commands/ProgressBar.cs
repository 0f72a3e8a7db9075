using System.Diagnostics;
using System.Globalization;

namespace Sorvane.Cli.Commands;

/// <summary>A one-line progress bar on standard error, redrawn at most ten times a second; silent when not a terminal.</summary>
internal sealed class ProgressBar(bool silent, double totalSeconds)
{
    private const int Width = 30;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private long _lastDraw = -1000;
    private bool _drawn;

    /// <summary>Whether the bar is on the screen now.</summary>
    public bool Drawn => _drawn;

    public void Show(double seconds)
    {
        if (silent || _since.ElapsedMilliseconds - _lastDraw < 100) return;
        _lastDraw = _since.ElapsedMilliseconds;
        double fraction = totalSeconds > 0 ? Math.Clamp(seconds / totalSeconds, 0, 1) : 0;
        int filled = (int)(fraction * Width);
        Console.Error.Write(string.Format(CultureInfo.InvariantCulture, "\r[{0}{1}] {2,3:F0}% {3,8:F1} / {4:F1} s",
            new string('#', filled), new string('-', Width - filled), fraction * 100, seconds, totalSeconds));
        _drawn = true;
    }

    public void Done()
    {
        if (_drawn) Console.Error.Write("\r" + new string(' ', Width + 30) + "\r");
        _drawn = false;
    }
}
