using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform;

namespace Sdk.Tests.Support;

/// <summary>A request as the server received it, with the game time at its arrival.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyList<KeyValuePair<string, string>> Headers, string Body, double GameTime)
{
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public string Path => PathAndQuery.Split('?')[0];
}

/// <summary>
/// What the server answers: a status and a body; or never (the request hangs until the server stops); or a
/// dropped connection, as when the network is gone.
/// </summary>
public sealed record Answer(int Status, string Body = "", bool Hang = false, bool Drop = false,
    IReadOnlyDictionary<string, string>? Headers = null)
{
    public static readonly Answer Ok = new(200, "{}");
    public static readonly Answer OkEmpty = new(200);
    public static readonly Answer Dropped = new(0, Drop: true);
}

/// <summary>A real Kestrel server on 127.0.0.1 with a random port that records every request and answers as told.</summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly CancellationTokenSource _stopping = new();

    private RecordingServer(WebApplication app) => _app = app;

    /// <summary>Decides the answer per request; by default 200 with "{}".</summary>
    public Func<ReceivedRequest, Answer> Respond { get; set; } = _ => Answer.Ok;

    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public IReadOnlyList<ReceivedRequest> To(string path) => Received.Where(r => r.Path == path).ToArray();

    /// <summary>Holds every request to <paramref name="path"/> (each at most 20 s) until released; others get 200.</summary>
    public HeldRequests Hold(string path)
    {
        var held = new HeldRequests();
        Respond = r =>
        {
            if (r.Path != path || held.IsReleased) return Answer.Ok;
            held.Arrived.Set();
            held.WaitForRelease(TimeSpan.FromSeconds(20));
            return Answer.Ok;
        };
        return held;
    }

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new RecordingServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var request = new ReceivedRequest(
            context.Request.Method,
            context.Request.Path + context.Request.QueryString,
            context.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList(),
            body,
            Time.GameTime);
        // The answer is decided before the request is visible, so a test that sees it can change later answers safely.
        var answer = Respond(request);
        _received.Enqueue(request);
        if (answer.Hang)
        {
            try { await Task.Delay(Timeout.Infinite, _stopping.Token); } catch (OperationCanceledException) { }
            return;
        }
        if (answer.Drop)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = answer.Status;
        foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>()) context.Response.Headers[name] = value;
        if (answer.Body.Length > 0)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.Body);
        }
    }

    private bool _disposed;

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}

/// <summary>Requests a <see cref="RecordingServer"/> holds: <see cref="Arrived"/> once the first came, all answered on <see cref="Release"/>.</summary>
public sealed class HeldRequests : IDisposable
{
    private readonly ManualResetEventSlim _released = new();

    public ManualResetEventSlim Arrived { get; } = new();

    internal bool IsReleased => _released.IsSet;

    internal void WaitForRelease(TimeSpan most) => _released.Wait(most);

    public void Release() => _released.Set();

    public void Dispose()
    {
        _released.Set();
        Arrived.Dispose();
        _released.Dispose();
    }
}
