using System.Net;

namespace Studio.Dashboard;

/// <summary>
/// The dashboard edits the live configuration and shows device identifiers: callers on this machine that address it
/// as localhost or by a loopback number may open it; with Studio:Dashboard:AllowRemote, others must sign in with the
/// operator password first (see Access/LoginEndpoints).
/// </summary>
internal sealed class LocalCallersOnly(StudioSettings settings) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address) && NamesThisMachine(http.Request.Host))
            return next(context);
        if (!settings.DashboardAllowRemote)
            return Answer(Results.Text("The dashboard answers only on this machine, at localhost or 127.0.0.1 (Studio:Dashboard:AllowRemote).", statusCode: 403));
        // Without a password nobody elsewhere can be told apart, so nobody elsewhere gets in.
        if (settings.DashboardPassword != null && http.User.Identity?.IsAuthenticated == true)
            return next(context);
        // A page opened in a browser leads to the sign-in and back; anything else is just refused.
        if (HttpMethods.IsGet(http.Request.Method) && http.Request.Headers.Accept.ToString().Contains("text/html"))
            return Answer(Results.Redirect("/login?return=" + Uri.EscapeDataString(http.Request.Path + http.Request.QueryString)));
        return Answer(Results.Text("Sign in at /login with the operator password (Studio:Dashboard:Password).", statusCode: 401));
    }

    // A page from elsewhere whose name was re-pointed at 127.0.0.1 also calls from this machine, but under its own
    // name: only requests addressed to this machine by name or number count as local.
    private static bool NamesThisMachine(HostString host)
    {
        if (!host.HasValue) return true;
        var name = host.Host.Trim('[', ']');
        return string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(name, out var ip) && IPAddress.IsLoopback(ip));
    }

    private static ValueTask<object?> Answer(IResult result) => ValueTask.FromResult<object?>(result);
}
