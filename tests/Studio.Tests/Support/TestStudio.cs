/*
 * Starts a StudioServer inside the test process, on its own temp folder, and pairs it with two
 * HTTP clients. Client sends the bearer token the settings accept, while Anonymous sends none, so
 * a test can compare both kinds of caller. Since the server shares the process, Store reaches the
 * server's own store through its services.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Studio.Storage;

namespace Studio.Tests.Support;

/// <summary>A studio on 127.0.0.1 at a free port with its store in a temp folder, and a client that carries its token.</summary>
internal sealed class TestStudio : IAsyncDisposable
{
    public const string Token = "test-token";

    private TestStudio(StudioServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
        Client = new HttpClient { BaseAddress = server.BaseAddress };
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        Anonymous = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public StudioServer Server { get; }
    public string DataDir { get; }
    public HttpClient Client { get; }
    public HttpClient Anonymous { get; }
    public IStudioStore Store => Server.Services.GetRequiredService<IStudioStore>();

    public static async Task<TestStudio> StartAsync(Func<StudioSettings, StudioSettings>? adjust = null, TimeProvider? time = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("studio-test-").FullName;
        var settings = new StudioSettings { DataDir = dataDir, Tokens = [Token], GeoCountryCode = "DE", GeoCity = "Berlin" };
        // The adjust function gets the prepared settings and returns the ones to use; without it
        // they go in as they are. DataDir still names the temp folder whatever it returns.
        var server = await StudioServer.StartAsync(adjust?.Invoke(settings) ?? settings, time: time);
        return new TestStudio(server, dataDir);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json) =>
        Client.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Anonymous.Dispose();
        // The server stops first, so that its store is closed before its folder is deleted.
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
