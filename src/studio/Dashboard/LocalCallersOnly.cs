using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Studio.Dashboard;

/// <summary>
/// The dashboard edits the live configuration and shows device identifiers: callers on this machine may open it;
/// with Studio:Dashboard:AllowRemote, others must sign in with the dashboard password (HTTP Basic, any user name).
/// </summary>
internal sealed class LocalCallersOnly(StudioSettings settings) : IEndpointFilter
{
    private readonly byte[] _password = Encoding.UTF8.GetBytes(settings.DashboardPassword);

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address))
            return next(context);
        if (!settings.DashboardAllowRemote)
            return Answer(Results.Text("The dashboard answers only on this machine (Studio:Dashboard:AllowRemote).", statusCode: 403));
        // Without a password nobody elsewhere can be told apart, so nobody elsewhere gets in.
        if (_password.Length > 0 && PresentsPassword(http.Request.Headers.Authorization))
            return next(context);
        http.Response.Headers.WWWAuthenticate = "Basic realm=\"VoxelPop studio\", charset=\"UTF-8\"";
        return Answer(Results.Text("Sign in with the dashboard password (Studio:Dashboard:Password).", statusCode: 401));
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
