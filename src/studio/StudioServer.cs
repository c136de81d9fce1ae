/*
 * Hosts the studio web application in the current process and reports the address it really got.
 * StartAsync builds the application, prepares its store, starts listening and only then creates
 * the instance, so a StudioServer in hand is already running. Its owner must dispose it to stop
 * the server and release the store.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Studio;

/// <summary>
/// The services running inside another process (the game, the tests): on 127.0.0.1 at a free port unless told
/// otherwise, with the settings given in code.
/// </summary>
internal sealed class StudioServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StudioServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the services answer, with a trailing slash ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<StudioServer> StartAsync(
        StudioSettings settings, string url = "http://127.0.0.1:0", Action<ILoggingBuilder>? logging = null,
        CancellationToken cancellation = default, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(StudioServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(url);
        // The last registration wins, so this takes the place of the builder's default console
        // lifetime.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        // Must precede Build, whose TryAddSingleton adds the system clock only when none is
        // registered.
        if (time != null) builder.Services.AddSingleton(time);
        var app = StudioApp.Build(builder, settings);
        try
        {
            await StudioApp.InitializeAsync(app, cancellation);
            await app.StartAsync(cancellation);
        }
        catch
        {
            // Releases the store too, so a caller can retry on the same folder, as when the port
            // is taken.
            await app.DisposeAsync();
            throw;
        }
        // Port 0 becomes a real number only once the server listens, so the address is read back
        // from it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new StudioServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests end before their services are disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
