namespace Sorvane.Midi;

/// <summary>A refusal raised inside the toolkit and caught before it reaches the caller (the writer's checks).</summary>
public class SorvaneException : Exception
{
    /// <summary>Creates an exception without a message.</summary>
    public SorvaneException() { }

    /// <summary>Creates an exception with its message.</summary>
    public SorvaneException(string message) : base(message) { }

    /// <summary>Creates an exception with its message and cause.</summary>
    public SorvaneException(string message, Exception innerException) : base(message, innerException) { }
}
