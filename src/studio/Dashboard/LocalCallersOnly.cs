using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Studio.Dashboard;

/// <summary>
/// The dashboard edits the live configuration and shows device identifiers: callers on this machine that address it
/// as localhost or by a loopback number may open it;
/// with Studio:Dashboard:AllowRemote, others must sign in with the dashboard password (HTTP Basic, any user name).
/// </summary>
internal sealed class LocalCallersOnly(StudioSettings settings) : IEndpointFilter
{
    private readonly byte[] _password = Encoding.UTF8.GetBytes(settings.DashboardPassword);

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address) && NamesThisMachine(http.Request.Host))
            return next(context);
        if (!settings.DashboardAllowRemote)
            return Answer(Results.Text("The dashboard answers only on this machine, at localhost or 127.0.0.1 (Studio:Dashboard:AllowRemote).", statusCode: 403));
        // Without a password nobody elsewhere can be told apart, so nobody elsewhere gets in.
        if (_password.Length > 0 && PresentsPassword(http.Request.Headers.Authorization))
            return next(context);
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"VoxelPop studio\", charset=\"UTF-8\"";
        return Answer(Results.Text("Sign in with the dashboard password (Studio:Dashboard:Password).", statusCode: 401));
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

    private bool PresentsPassword(string? authorization)
    {
        if (!AuthenticationHeaderValue.TryParse(authorization, out var header)
            || !string.Equals(header.Scheme, "Basic", StringComparison.OrdinalIgnoreCase) || header.Parameter == null)
            return false;
        byte[] decoded;
        try { decoded = Convert.FromBase64String(header.Parameter); }
        catch (FormatException) { return false; }
        var colon = Array.IndexOf(decoded, (byte)':');
        return colon >= 0 && CryptographicOperations.FixedTimeEquals(decoded.AsSpan(colon + 1), _password);
    }

    private static ValueTask<object?> Answer(IResult result) => ValueTask.FromResult<object?>(result);
}
