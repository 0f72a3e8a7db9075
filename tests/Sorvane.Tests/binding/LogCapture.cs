/*
 * Gathers log entries as "Level: message" texts between construction and Dispose, under a lock
 * because audio threads may log while a test reads.
 */
using Tarvo.Logging;

namespace Sorvane.Tests.Binding;

/// <summary>Collects the log's texts while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];

    public LogCapture() => Log.AddListener(OnEntry);

    private void OnEntry(LogEntry entry)
    {
        lock (_lines) _lines.Add(entry.Level + ": " + entry.Message);
    }

    public string[] Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => Log.RemoveListener(OnEntry);
}
