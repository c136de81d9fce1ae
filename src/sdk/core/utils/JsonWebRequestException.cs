namespace PellarSdk.Core.Utils;

/// <summary>A JSON request that failed in transport or was answered with an HTTP error; the message is the request's error text.</summary>
public sealed class JsonWebRequestException(string message, long responseCode, TimeSpan? retryAfter = null) : Exception(message)
{
    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public long ResponseCode { get; } = responseCode;

    /// <summary>How long a 429 or 503 answer asked the client to wait before it tries again; null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
