/*
 * Listens to the log from construction to Dispose and keeps each entry's message under a lock,
 * because writers may be on other threads.
 */
using Tarvo.Logging;

namespace Sorvane.Tests.Players;

/// <summary>Collects the log texts written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly Action<LogEntry> _listener;

    public LogCapture()
    {
        _listener = e => { lock (_lines) _lines.Add(e.Message); };
        Log.AddListener(_listener);
    }

    public IReadOnlyList<string> Lines
    {
        // Returns a copy, so a caller can enumerate while logging continues.
        get { lock (_lines) return [.. _lines]; }
    }

    public int Count(string text) => Lines.Count(l => l == text);

    public void Dispose() => Log.RemoveListener(_listener);
}
