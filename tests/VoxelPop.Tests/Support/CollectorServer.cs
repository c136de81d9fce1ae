/*
 * Runs an in-process web server for tests to send uploads to. StartAsync registers the routes,
 * starts listening and only then fills in BaseUrl; the POST handler queues what arrives, and the
 * test reads it back through Uploads and Authorizations.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace VoxelPop.Tests.Support;

/// <summary>A collector on 127.0.0.1 with a random port that accepts and keeps every upload; "/json" answers a geo-location.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Request handlers add to this from their own threads while the test reads it, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string? Authorization, JsonObject Body)> _uploads = new();

    private CollectorServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<JsonObject> Uploads(string path) => _uploads.Where(u => u.Path == path).Select(u => u.Body).ToArray();

    public IReadOnlyList<string?> Authorizations => _uploads.Select(u => u.Authorization).ToArray();

    /// <param name="keepUploads">False for a long run that only needs its uploads accepted, not kept in memory.</param>
    public static async Task<CollectorServer> StartAsync(bool keepUploads = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after the app
        // has started.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new CollectorServer(app);
        app.MapGet("/json", () => Results.Text("""{"countryCode":"IS","city":"Reykjavik"}""", "application/json"));
        app.MapPost("/collector/{kind}", async (HttpContext context, string kind) =>
        {
            var body = await JsonNode.ParseAsync(context.Request.Body);
            // A request without the header is kept with an empty string, not null. A body that is
            // not a JSON object throws here, but only when uploads are kept.
            if (keepUploads) server._uploads.Enqueue(("/collector/" + kind, context.Request.Headers.Authorization.ToString(), body!.AsObject()));
            return Results.Ok();
        });
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
