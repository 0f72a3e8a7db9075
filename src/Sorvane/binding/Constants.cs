namespace Sorvane.Binding;

/// <summary>Time and size constants of the stream binding.</summary>
public static class Constants
{
    /// <summary>A property left to the plugin.</summary>
    public const int Unspecified = 0;

    /// <summary>Nanoseconds in a microsecond.</summary>
    public const long NanosPerMicrosecond = 1000;

    /// <summary>Nanoseconds in a millisecond.</summary>
    public const long NanosPerMillisecond = 1000000;

    /// <summary>Milliseconds in a second.</summary>
    public const long MillisPerSecond = 1000;

    /// <summary>Nanoseconds in a second.</summary>
    public const long NanosPerSecond = 1000000000;

    /// <summary>Timeout of the stream operations that wait (2 s).</summary>
    public const long DefaultTimeoutNanos = 2000000000;
}
