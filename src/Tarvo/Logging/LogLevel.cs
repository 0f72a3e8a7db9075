namespace Tarvo.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Something unexpected that the system handled.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
    /// <summary>An exception, logged with its type, message and stack.</summary>
    Exception,
}
