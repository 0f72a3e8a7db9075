/*
 * Listens to the log from construction to Dispose and keeps each entry as "Level: Message".
 */
using Tarvo.Logging;

namespace Sorvane.Demo.Tests;

/// <summary>Collects the log's texts while alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = [];

    public LogLines() => Log.AddListener(OnEntry);

    private void OnEntry(LogEntry entry)
    {
        lock (_lines) _lines.Add(entry.Level + ": " + entry.Message);
    }

    public string[] All
    {
        // Returns a copy made under the lock, so entries logged meanwhile cannot disturb a
        // caller's loop.
        get { lock (_lines) return [.. _lines]; }
    }

    public void Dispose() => Log.RemoveListener(OnEntry);
}
