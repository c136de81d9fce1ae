namespace Studio.Http;

/// <summary>A request body the service refuses, with the status to answer and a reason the sender can act on.</summary>
internal sealed class BodyRejectedException(int statusCode, string reason) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;
}
