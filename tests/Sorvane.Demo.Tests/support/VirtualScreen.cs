using System.Diagnostics;

namespace Sorvane.Demo.Tests;

/// <summary>An Xvfb screen for the test run, on the first free display number from 90 on.</summary>
public class VirtualScreen : IDisposable
{
    private readonly Process _xvfb;

    /// <summary>A screen a little larger than the default 1280x720 window.</summary>
    public VirtualScreen() : this(1344, 784)
    {
    }

    /// <summary>A screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    /// <remarks>Xvfb picks a free display itself and says which: screens started side by side never race for one.</remarks>
    protected VirtualScreen(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process xvfb;
        try
        {
            xvfb = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("Xvfb is not installed; run scripts/setup.sh", ex);
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !xvfb.HasExited)
        {
            _xvfb = xvfb;
            Display = ":" + n;
            return;
        }
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.Dispose();
        throw new InvalidOperationException("no virtual screen could be started");
    }

    public string Display { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            _xvfb.Dispose();
        }
    }
}

/// <summary>A screen that takes a full-HD window.</summary>
public sealed class FullHdScreen() : VirtualScreen(1984, 1144);
