namespace PellarSdk.Core.Utils;

/// <summary>A JSON request that failed in transport or was answered with an HTTP error; the message is the request's error text.</summary>
public sealed class JsonWebRequestException(string message, long responseCode) : Exception(message)
{
    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public long ResponseCode { get; } = responseCode;
}
