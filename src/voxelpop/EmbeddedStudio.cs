using Microsoft.Extensions.Configuration;
using Studio;

namespace VoxelPop;

/// <summary>
/// The studio services inside the game's own run, so one machine shows the whole loop: started at the address
/// of Studio:Address (127.0.0.1:5080, so the dashboard can be bookmarked), at a free port when that one is taken,
/// unless the game runs offline or any endpoint is configured, in which case the game talks to what is
/// configured and nothing is started.
/// </summary>
internal sealed class EmbeddedStudio : IDisposable
{
    public const string DefaultAddress = "127.0.0.1:5080";
    public static readonly string[] EndpointSettings = ["Sdk:CollectorUrl", "Sdk:GeoUrl", "Sdk:RemoteConfigUrl", "Network:StatusBaseUrl"];

    private readonly StudioServer _server;
    private readonly string? _takenAddress;

    private EmbeddedStudio(StudioServer server, string? takenAddress)
    {
        _server = server;
        _takenAddress = takenAddress;
    }

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>The line the game prints at start: where the dashboard is, and why not at the usual address when it is not.</summary>
    public string StartLine => $"Studio services and dashboard at {BaseAddress}" + (_takenAddress != null ? $" ({_takenAddress} is taken)" : "");

    internal StudioServer Server => _server;

    /// <summary>The settings that point the game at these services, as command-line settings (they win over the file).</summary>
    public IReadOnlyList<string> SettingArgs
    {
        get
        {
            var root = BaseAddress.ToString().TrimEnd('/');
            return
            [
                $"--Sdk:CollectorUrl={root}",
                $"--Sdk:GeoUrl={root}/json",
                $"--Sdk:RemoteConfigUrl={root}",
                $"--Network:StatusBaseUrl={root}",
            ];
        }
    }

    public static bool IsWanted(IConfiguration configuration, bool offline) =>
        !offline && EndpointSettings.All(key => string.IsNullOrEmpty(configuration[key]));

    /// <param name="token">The game's own SDK token, the one its uploads carry.</param>
    /// <param name="address">host:port to listen at; port 0 takes a free one.</param>
    public static EmbeddedStudio Start(string dataDir, string token, string geoCountryCode, string geoCity, string address = "127.0.0.1:0") =>
        StartInBackground(dataDir, token, geoCountryCode, geoCity, address).GetAwaiter().GetResult();

    /// <summary>Starts on the thread pool, so the game can read its levels meanwhile and nothing waits on the game's own context.</summary>
    public static Task<EmbeddedStudio> StartInBackground(string dataDir, string token, string geoCountryCode, string geoCity, string address = DefaultAddress)
    {
        if (!Uri.TryCreate($"http://{address}", UriKind.Absolute, out var url) || url.PathAndQuery != "/" || address.Contains('/'))
            throw new ArgumentException($"Studio:Address '{address}' is not host:port (such as {DefaultAddress}).");
        var settings = new StudioSettings
        {
            DataDir = dataDir,
            Tokens = token.Length > 0 ? [token] : [],
            GeoCountryCode = geoCountryCode,
            GeoCity = geoCity,
        };
        return Task.Run(async () =>
        {
            try
            {
                return new EmbeddedStudio(await StudioServer.StartAsync(settings, url.ToString().TrimEnd('/')), null);
            }
            catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                return new EmbeddedStudio(await StudioServer.StartAsync(settings, $"http://{url.Host}:0"), address);
            }
        });
    }

    public void Dispose() => Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
