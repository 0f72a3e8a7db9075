using Tarvo.Logging;

namespace Tarvo.Tests;

/// <summary>
/// What the test components did, in order, and what the log said — for the calling test only: each test (its
/// flow, and the threads it starts) has a journal of its own, so test classes that run side by side do not mix.
/// </summary>
internal static class Journal
{
    private sealed class Book
    {
        public readonly List<string> Events = [];
        public readonly List<LogEntry> LogEntries = [];
    }

    private static readonly AsyncLocal<Book?> Current = new();
    private static readonly Action<LogEntry> Listener = e =>
    {
        if (Current.Value is { } book) lock (book.LogEntries) book.LogEntries.Add(e);
    };

    // Listening from the first use of the type on: a test that logs never races another test's first Clear.
    static Journal() => Log.AddListener(Listener);

    public static List<string> Events => Mine().Events;

    public static List<LogEntry> LogEntries => Mine().LogEntries;

    /// <summary>Starts a fresh journal for the calling test.</summary>
    public static void Clear()
    {
        Current.Value = new Book();
    }

    public static void Add(string text) => Mine().Events.Add(text);

    public static List<LogEntry> Logged(LogLevel level)
    {
        var entries = Mine().LogEntries;
        lock (entries) return entries.FindAll(e => e.Level == level);
    }

    private static Book Mine()
    {
        if (Current.Value is null) Clear();
        return Current.Value!;
    }
}
