namespace Studio.Http;

/// <summary>Endpoint filter: turns a refused body into its status code and a JSON reason.</summary>
internal sealed class RejectedBodies : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (BodyRejectedException e)
        {
            return Results.Json(new { error = e.Message }, statusCode: e.StatusCode);
        }
    }
}
