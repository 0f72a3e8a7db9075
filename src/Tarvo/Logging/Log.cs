using System.Text;
using Tarvo.Time;

namespace Tarvo.Logging;

/// <summary>
/// The engine's log: information, warning, error and exception entries, written to the console,
/// to a log file and to every listener.
/// </summary>
/// <remarks>
/// Thread safe: any thread may log. Listeners are called on the logging thread after the entry is written, outside
/// the log's lock: entries logged by two threads at once reach a listener at once, so a listener guards its own state.
/// </remarks>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<Action<LogEntry>> Listeners = [];
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static long _maxFileBytes = DefaultMaxFileBytes;
    private static int _keptFiles = DefaultKeptFiles;

    /// <summary>Size at which the log file rolls over by default: 4 MiB.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Rolled-over files kept by default ("name.1.log" the newest).</summary>
    public const int DefaultKeptFiles = 3;

    /// <summary>Whether entries are written to the console (standard output for info, standard error otherwise).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether info entries go to standard error too, as a command-line tool needs to keep its output clean.</summary>
    public static bool InfoToStandardError { get; set; }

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

    /// <summary>The default log file: "Logs/" + product name + ".log" in the application's data folder.</summary>
    public static string DefaultFilePath => Path.Combine(Application.DataPath, "Logs", Application.ProductName + ".log");

    /// <summary>Opens the default log file (<see cref="DefaultFilePath"/>).</summary>
    /// <returns>False, with a message on the console, when it cannot be opened.</returns>
    public static bool OpenDefaultFile() => OpenFile(DefaultFilePath);

    /// <summary>
    /// Opens (appending) the log file at <paramref name="path"/>; the previous file is closed. When the file reaches
    /// <paramref name="maxBytes"/> it rolls over: it becomes "name.1.log", older ones move up, and
    /// <paramref name="keptFiles"/> of them are kept.
    /// </summary>
    /// <returns>False, with a message on the console, when the file cannot be opened.</returns>
    public static bool OpenFile(string path, long maxBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            CloseFileLocked();
            _maxFileBytes = maxBytes > 0 ? maxBytes : DefaultMaxFileBytes;
            _keptFiles = Math.Max(0, keptFiles);
            try
            {
                path = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (File.Exists(path) && new FileInfo(path).Length >= _maxFileBytes) Roll(path);
                OpenWriterLocked(path);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                CloseFileLocked();
                if (ToConsole) Console.Error.WriteLine("Log file " + path + " cannot be opened: " + ex.Message);
                return false;
            }
        }
    }

    private static void OpenWriterLocked(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _filePath = path;
    }

    /// <summary>The name of the <paramref name="index"/>-th rolled-over file of <paramref name="path"/> ("name.1.log").</summary>
    public static string RolledFilePath(string path, int index) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + "." + index + Path.GetExtension(path));

    private static void Roll(string path)
    {
        if (_keptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        string oldest = RolledFilePath(path, _keptFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = _keptFiles - 1; i >= 1; i--)
        {
            string from = RolledFilePath(path, i);
            if (File.Exists(from)) File.Move(from, RolledFilePath(path, i + 1));
        }
        File.Move(path, RolledFilePath(path, 1));
    }

    private static void WriteFileLocked(string line)
    {
        if (_file is null || _filePath is null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
            {
                // Roll before the line that would pass the limit, so the current file always holds the latest lines.
                string path = _filePath;
                _file.Dispose();
                _file = null;
                Roll(path);
                OpenWriterLocked(path);
            }
            _file!.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate) { CloseFileLocked(); }
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        _filePath = null;
        _fileBytes = 0;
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
                if (level == LogLevel.Info && !InfoToStandardError) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            WriteFileLocked(line);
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
