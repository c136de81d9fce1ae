using System.Net;

namespace Studio.Http;

/// <summary>The two plain answers the game asks for without a token: its geo-location and the network status file.</summary>
internal static class GeoAndStatusEndpoints
{
    public static void Map(WebApplication app)
    {
        // Callers on this machine have no public address to look up, so they get the configured place; no lookup
        // database ships with the studio, so other callers get an answer without members, which the game reads as unknown.
        app.MapGet("/json", (HttpContext context, StudioSettings settings) =>
            context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address)
                ? Results.Json(new { countryCode = settings.GeoCountryCode, city = settings.GeoCity })
                : Results.Json(new { }));

        // Only the outcome matters to the game: any success says the network is up.
        app.MapMethods("/status", ["GET", "HEAD"], () => Results.Text("ok"));
    }
}
