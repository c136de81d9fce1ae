/*
 * Hosts a small HTTP server inside the test process that plays the remote-config service. Start
 * binds it, learns the chosen address and returns it ready for requests, and Handle records each
 * request before answering from the current property values. A test can therefore change the body
 * or a status between two requests. Disposal stops the server and then frees it.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace VoxelPop.Tests.RemoteConfig;

/// <summary>
/// A real remote-config service on 127.0.0.1 with a random port: answers "/api/v1.0/config" with the document the
/// test sets and "/api/v1.0/experiment-variant" with the status it sets, and records every request.
/// </summary>
public sealed class ConfigServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    private ConfigServer(WebApplication app) => _app = app;

    public string Host { get; private set; } = "";
    /// <summary>
    /// Requests are handled on server threads while the test reads, so the queue must be
    /// thread-safe.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The body answered for "/config"; raw bytes so a test can send text that is not UTF-8.</summary>
    public byte[] ConfigBody { get; set; } = Encoding.UTF8.GetBytes("{}");
    public int ConfigStatus { get; set; } = 200;
    public int PushStatus { get; set; } = 200;

    public string ConfigText { set => ConfigBody = Encoding.UTF8.GetBytes(value); }

    /// <summary>
    /// Filters by path alone, so a request with another method is listed here although it was
    /// answered with 404.
    /// </summary>
    public IEnumerable<Request> Fetches => Requests.Where(r => r.Path == "/api/v1.0/config");
    public IEnumerable<Request> Pushes => Requests.Where(r => r.Path == "/api/v1.0/experiment-variant");

    public static async Task<ConfigServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, so servers in parallel tests do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new ConfigServer(app);
        // The handler must be in place before the server starts, as it is the whole request
        // pipeline.
        app.Run(server.Handle);
        await app.StartAsync();
        // The real port is known only once the server has started; asking earlier would not give
        // it.
        var address = app.Services.GetService(typeof(IServer)) is IServer s ? s.Features.Get<IServerAddressesFeature>()!.Addresses.First() : "";
        server.Host = address.Replace("[::1]", "127.0.0.1");
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        // Header names ignore case in HTTP, so look-ups must too. Several values of one header
        // become a single comma-joined string.
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Recording comes before the answer, so a client that has its response can rely on the
        // request being in the queue.
        Requests.Enqueue(new Request(context.Request.Method, context.Request.Path.Value ?? "", headers, body));

        switch (context.Request.Path.Value)
        {
            case "/api/v1.0/config" when context.Request.Method == "GET":
                context.Response.StatusCode = ConfigStatus;
                context.Response.ContentType = "application/json";
                // The body is sent whatever ConfigStatus says, error statuses included.
                await context.Response.Body.WriteAsync(ConfigBody);
                break;
            case "/api/v1.0/experiment-variant" when context.Request.Method == "POST":
                context.Response.StatusCode = PushStatus;
                break;
            default:
                context.Response.StatusCode = 404;
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
