using System.Collections.Concurrent;
using System.Diagnostics;

namespace Sorvane.Demo.Tests;

/// <summary>The built demo app run as a child process on a virtual screen, with its output lines collected.</summary>
public sealed class DemoProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly List<string> _all = [];

    private DemoProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Sorvane.Demo.dll");

    /// <summary>Everything printed so far.</summary>
    public string Output
    {
        get { lock (_all) { return string.Join('\n', _all); } }
    }

    public static DemoProcess Start(string display, params string[] args) => Start(display, null, args);

    /// <summary>Starts the app with <paramref name="environment"/> added to the test's own.</summary>
    public static DemoProcess Start(string display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppPath);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return new DemoProcess(Process.Start(start)!);
    }

    /// <summary>Runs the app to its end; kills it after <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(string display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <summary>Runs the app to its end with <paramref name="environment"/> added; kills it after <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(string display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using DemoProcess p = Start(display, environment, args);
        int code = p.WaitForExit(timeout);
        return (code, p.Output);
    }

    /// <summary>The last line printed so far that starts with <paramref name="prefix"/>, or null.</summary>
    public string? LastLine(string prefix)
    {
        lock (_all) { return _all.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)); }
    }

    /// <summary>Waits for a line starting with <paramref name="prefix"/> and returns it.</summary>
    public string WaitForLine(string prefix, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (_lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (_process.HasExited && _lines.Count == 0) break;
        }
        throw new TimeoutException("no line starting '" + prefix + "'; output so far:\n" + Output);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the demo did not end in time; output:\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_all) { _all.Add(line); }
        _lines.Add(line);
    }
}
