using System.Text;
using Tarvo.Time;

namespace Tarvo.Logging;

/// <summary>
/// The engine's log: information, warning, error and exception entries, written to the console,
/// to a log file and to every listener.
/// </summary>
/// <remarks>Thread safe: any thread may log. Listeners are called on the logging thread, one entry at a time.</remarks>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogEntry>> Listeners = [];
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Whether entries are written to the console (standard output for info, standard error otherwise).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file currently written, or null when none is open.</summary>
    public static string? FilePath
    {
        get { lock (Gate) { return _filePath; } }
    }

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception with its stack.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception);
    }

    /// <summary>Adds a listener that receives every entry from now on.</summary>
    public static void AddListener(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate) { Listeners.Add(listener); }
    }

    /// <summary>Removes a listener added before; unknown listeners are ignored.</summary>
    public static void RemoveListener(Action<LogEntry> listener)
    {
        lock (Gate) { Listeners.Remove(listener); }
    }

    /// <summary>Opens (appending) the log file at <paramref name="path"/>; the previous file is closed.</summary>
    /// <returns>False, with a warning on the console, when the file cannot be opened.</returns>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                _filePath = path;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (ToConsole) Console.Error.WriteLine("Log file " + path + " cannot be opened: " + ex.Message);
                return false;
            }
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate) { CloseFileLocked(); }
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        _filePath = null;
    }

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        message ??= string.Empty;
        var entry = new LogEntry(level, message, exception, Clock.Current.UtcNowTicks);
        Action<LogEntry>[] listeners;
        lock (Gate)
        {
            string line = Format(entry);
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            try { _file?.WriteLine(line); }
            catch (IOException) { CloseFileLocked(); }
            listeners = Listeners.Count == 0 ? [] : [.. Listeners];
        }
        foreach (var listener in listeners)
        {
            // A failing listener must not take the log (or its caller) down with it.
            try { listener(entry); }
            catch (Exception ex) when (ToConsole) { Console.Error.WriteLine("Log listener failed: " + ex.Message); }
            catch (Exception) { }
        }
    }

    private static string Format(LogEntry entry)
    {
        string tag = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "exception",
        };
        string text = entry.Exception is null ? entry.Message : entry.Exception.ToString();
        return new DateTime(entry.UtcTicks, DateTimeKind.Utc).ToString("HH:mm:ss.fff") + " [" + tag + "] " + text;
    }
}
