using Tarvo.Logging;

namespace Tarvo.Tests;

/// <summary>What the test components did, in order, and what the log said.</summary>
internal static class Journal
{
    public static readonly List<string> Events = [];
    public static readonly List<LogEntry> LogEntries = [];
    private static readonly Action<LogEntry> Listener = e => { lock (LogEntries) LogEntries.Add(e); };
    private static bool _listening;

    public static void Clear()
    {
        Events.Clear();
        lock (LogEntries) LogEntries.Clear();
        if (!_listening)
        {
            Log.AddListener(Listener);
            _listening = true;
        }
    }

    public static void Add(string text) => Events.Add(text);

    public static List<LogEntry> Logged(LogLevel level)
    {
        lock (LogEntries) return LogEntries.FindAll(e => e.Level == level);
    }
}
