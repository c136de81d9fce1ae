using System.Net;

namespace Studio.Dashboard;

/// <summary>The dashboard edits the live configuration and shows device identifiers: only this machine may open it unless allowed.</summary>
internal sealed class LocalCallersOnly(StudioSettings settings) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var address = context.HttpContext.Connection.RemoteIpAddress;
        if (settings.DashboardAllowRemote || (address != null && IPAddress.IsLoopback(address)))
            return next(context);
        return ValueTask.FromResult<object?>(Results.Text("The dashboard answers only on this machine (Studio:Dashboard:AllowRemote).", statusCode: 403));
    }
}
