namespace Sorvane.SoundFont;

/// <summary>A structural fault of an SF2 file; the message is the reader's fixed text for that fault.</summary>
public sealed class SFFileException : Exception
{
    /// <summary>Creates the fault with its text.</summary>
    public SFFileException(string message) : base(message)
    {
    }

    /// <summary>Creates an empty fault.</summary>
    public SFFileException()
    {
    }

    /// <summary>Creates the fault with its text and cause.</summary>
    public SFFileException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
