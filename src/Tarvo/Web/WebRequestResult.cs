namespace Tarvo.Web;

/// <summary>The outcome of a <see cref="WebGetRequest"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Not done yet.</summary>
    InProgress,

    /// <summary>The bytes arrived.</summary>
    Success,

    /// <summary>No answer: bad or unsupported URL, unreachable host, refused connection, timeout, missing file, aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (see <see cref="WebGetRequest.ResponseCode"/>).</summary>
    ProtocolError,

    /// <summary>The answer started but its data could not be received or was too large.</summary>
    DataProcessingError,
}
