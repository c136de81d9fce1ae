using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace VoxelPop.Tests.Support;

/// <summary>
/// A status-file bucket on 127.0.0.1 with a random port: GET "/status" answers <see cref="Status"/>, or never
/// answers while <see cref="Hang"/> is set. It records the path and headers of every request.
/// </summary>
public sealed class StatusServer : IDisposable
{
    private readonly WebApplication _app;

    private StatusServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";
    public volatile int Status = 200;
    private int _answered;

    /// <summary>The status for the n-th request (from 1), in place of <see cref="Status"/>, for answers that must not race the test.</summary>
    public Func<int, int>? StatusOfRequest { get; set; }
    public volatile bool Hang;
    public ConcurrentQueue<(string Path, IReadOnlyDictionary<string, string> Headers)> Requests { get; } = new();

    /// <summary>Starts off the caller's thread, so a test on the engine's main thread can block on it.</summary>
    public static StatusServer Start() => Task.Run(async () =>
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new StatusServer(app);
        app.Run(async context =>
        {
            server.Requests.Enqueue((context.Request.Path,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
            if (server.Hang) await Task.Delay(Timeout.Infinite, context.RequestAborted);
            var n = Interlocked.Increment(ref server._answered);
            context.Response.StatusCode = server.StatusOfRequest?.Invoke(n) ?? server.Status;
            await context.Response.WriteAsync("status");
        });
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }).GetAwaiter().GetResult();

    /// <summary>An address where nothing listens: connections are refused.</summary>
    public static string RefusedUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose() => Task.Run(async () =>
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
