using Tarvo.Logging;

namespace Sorvane.Tests;

/// <summary>Collects the log lines written while it lives (from any thread; tests filter by their own texts).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _listener;

    public LogCapture()
    {
        _listener = e => { lock (_entries) _entries.Add(e); };
        Log.AddListener(_listener);
    }

    /// <summary>The messages, in order.</summary>
    public List<string> Messages
    {
        get { lock (_entries) return _entries.Select(e => e.Message).ToList(); }
    }

    /// <summary>The messages, as <see cref="Messages"/>.</summary>
    public List<string> Lines => Messages;

    /// <summary>The lines with their level in front: "Error: ...", "Exception: ...".</summary>
    public List<string> WithLevels
    {
        get { lock (_entries) return _entries.Select(e => e.Level + ": " + e.Message).ToList(); }
    }

    public bool Has(string message) => Messages.Contains(message);

    public bool HasPrefix(string prefix) => Messages.Exists(m => m.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>How many times <paramref name="message"/> was written.</summary>
    public int Count(string message) => Messages.Count(m => m == message);

    public void Dispose() => Log.RemoveListener(_listener);
}
