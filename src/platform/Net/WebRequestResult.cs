namespace Platform.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unresolved, dropped, or timed out.</summary>
    ConnectionError,
    /// <summary>An answer with HTTP status 400 or above.</summary>
    ProtocolError,
    /// <summary>An answer whose body could not be read as text.</summary>
    DataProcessingError,
}
