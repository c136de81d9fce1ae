namespace Studio.Http;

/// <summary>Endpoint filter: answers 401 before the body is read unless the request carries an accepted token.</summary>
internal sealed class RequireBearerToken(BearerTokens tokens) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (tokens.Accepts(http.Request.Headers.Authorization))
            return next(context);
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return ValueTask.FromResult<object?>(Results.Json(new { error = "a valid bearer token is required" }, statusCode: 401));
    }
}
