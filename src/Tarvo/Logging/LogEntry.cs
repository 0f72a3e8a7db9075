namespace Tarvo.Logging;

/// <summary>One entry of the engine's log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as logged (for exceptions, the exception's type and message).</param>
/// <param name="Exception">The logged exception, for <see cref="LogLevel.Exception"/> entries.</param>
/// <param name="UtcTicks">When it was logged, in 100-ns UTC ticks from the engine's clock.</param>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, long UtcTicks);
