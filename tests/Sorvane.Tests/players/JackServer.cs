using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sorvane.Tests.Players;

#pragma warning disable CA1812 // made by Start

/// <summary>
/// A JACK server of the test's (or benchmark's) own on the dummy driver with short periods, reached by the device library through
/// JACK_DEFAULT_SERVER (set in the process's native environment, which libjack reads); stopped on dispose.
/// </summary>
internal sealed partial class JackServer : IDisposable
{
    private readonly Process _process;

    public string Name { get; }

    private JackServer(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public static JackServer Start()
    {
        string name = "sorvane-tests-" + Environment.ProcessId;
        // The server runs under a small shell that stops it when this process ends, even when it is killed and
        // never disposes: no server outlives its tests.
        const string Watch = "jackd -n \"$1\" -d dummy -p 64 2>&1 & j=$!; " +
            "trap 'kill $j 2>/dev/null; wait $j; exit 0' TERM INT; " +
            "while kill -0 \"$2\" 2>/dev/null && kill -0 $j 2>/dev/null; do sleep 0.5; done; " +
            "kill $j 2>/dev/null; wait $j";
        var start = new ProcessStartInfo("/bin/sh", ["-c", Watch, "sh", name, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("jackd did not start");
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // What the server says as it starts, for the reason it did not; its later lines (xruns) are dropped.
        void Keep(DataReceivedEventArgs e)
        {
            if (e.Data is { } line && said.Count < 64) said.Enqueue(line);
        }
        process.OutputDataReceived += (_, e) => Keep(e);
        process.ErrorDataReceived += (_, e) => Keep(e);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new JackServer(name, process);
        using (var wait = Process.Start(new ProcessStartInfo("jack_wait", ["-s", name, "-w", "-t", "10"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!)
        {
            wait.WaitForExit();
            if (wait.ExitCode != 0 || process.HasExited)
            {
                server.Dispose();
                string why = string.Join("; ", said.Where(l => l.Contains("too many", StringComparison.OrdinalIgnoreCase)
                    || l.Contains("cannot", StringComparison.OrdinalIgnoreCase) || l.Contains("failed", StringComparison.OrdinalIgnoreCase)));
                throw new InvalidOperationException("the JACK server " + name + " did not come up" + (why.Length > 0 ? ": " + why : ""));
            }
        }
        SetEnvironment("JACK_DEFAULT_SERVER", name);
        SetEnvironment("SORVANE_MIDI_API", "jack");
        return server;
    }

    /// <summary>Points the device library at a JACK server that does not exist.</summary>
    public static void PointAtNone()
    {
        SetEnvironment("JACK_DEFAULT_SERVER", "sorvane-absent-" + Environment.ProcessId);
        SetEnvironment("SORVANE_MIDI_API", "jack");
    }

    public void Dispose()
    {
        try
        {
            // SIGTERM lets the server remove its shared memory; SIGKILL only if it does not end.
            if (!_process.HasExited && (kill(_process.Id, 15) != 0 || !_process.WaitForExit(10000)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static void SetEnvironment(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name + " failed");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
