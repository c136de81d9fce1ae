using Microsoft.Extensions.Configuration;
using Studio;

namespace VoxelPop;

/// <summary>
/// The studio services inside the game's own run, so one machine shows the whole loop: started on 127.0.0.1
/// at a free port unless the game runs offline or any endpoint is configured, in which case the game talks
/// to what is configured and nothing is started.
/// </summary>
internal sealed class EmbeddedStudio : IDisposable
{
    public static readonly string[] EndpointSettings = ["Sdk:CollectorUrl", "Sdk:GeoUrl", "Sdk:RemoteConfigUrl", "Network:StatusBaseUrl"];

    private readonly StudioServer _server;

    private EmbeddedStudio(StudioServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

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
    public static EmbeddedStudio Start(string dataDir, string token, string geoCountryCode, string geoCity) =>
        StartInBackground(dataDir, token, geoCountryCode, geoCity).GetAwaiter().GetResult();

    /// <summary>Starts on the thread pool, so the game can read its levels meanwhile and nothing waits on the game's own context.</summary>
    public static Task<EmbeddedStudio> StartInBackground(string dataDir, string token, string geoCountryCode, string geoCity)
    {
        var settings = new StudioSettings
        {
            DataDir = dataDir,
            Tokens = token.Length > 0 ? [token] : [],
            GeoCountryCode = geoCountryCode,
            GeoCity = geoCity,
        };
        return Task.Run(async () => new EmbeddedStudio(await StudioServer.StartAsync(settings)));
    }

    public void Dispose() => Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
