/*
 * Starts the headless game at scene 0 and reads the platform's log to check how the remote-config,
 * ads and offers services come up once the bootstrap is done. xUnit builds a new instance for each
 * test, so the constructor subscribes to the static log event before a game exists, and Dispose
 * takes the handler off again so that it does not outlive its test. The cases are a start without
 * a config service, a config server that never replies, and an offer granted through the developer
 * menu.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Platform;
using Platform.Ads;
using Services.Ads;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class RemoteServicesStartTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public RemoteServicesStartTests() => Log.EntryWritten += OnLog;

    public void Dispose() => Log.EntryWritten -= OnLog;

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>
    /// The order here is the order the test demands, and each text must match a whole log line,
    /// since the lines are looked up with IndexOf.
    /// </summary>
    private static readonly string[] Steps =
    [
        "Starting the remote-config service", "The remote-config service is ready",
        "Starting the ads service", "The ads service is ready",
        "Starting the offers service", "The offers service is ready",
    ];

    [Fact]
    public void After_the_bootstrap_the_remote_services_start_in_order_and_log_each_start_and_outcome()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);
        game.RunFrames(300);

        var lines = _log.Select(l => l.Text).ToList();
        var positions = Steps.Select(step => lines.IndexOf(step)).ToArray();
        // IndexOf gives -1 for a line that was never logged. Ruling that out first keeps a missing
        // step from passing as an early one in the order check below.
        Assert.All(positions, p => Assert.True(p >= 0, string.Join(" | ", lines)));
        Assert.Equal(positions.Order(), positions);
        Assert.All(Steps, step => Assert.Equal(LogLevel.Info, _log.First(l => l.Text == step).Level));
        // Without a remote-config service the values are the defaults, said once and not as an error; the ads read
        // the default pause.
        Assert.Single(_log, l => l.Level == LogLevel.Info && l.Text.Contains("no remote-config service to ask; using the built-in defaults"));
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
        Assert.True(MediationSdk.IsInitialized);
        Assert.True(game.Host.Project.Container.Resolve<IAdsService>().IsAdsEnabled);
    }

    [Fact]
    public void The_level_does_not_wait_for_a_remote_config_service_that_does_not_answer()
    {
        // Accepts connections and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The listener must be started before
        // LocalEndpoint is read, because the real number is known only then.
        silent.Start();
        try
        {
            var settings = new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["Sdk:RemoteConfigUrl"] = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}" })
                .Build();
            using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: settings);
            for (var frame = 0; frame < 600 && game.Scene.BuildIndex == 0; frame++) game.RunFrames(1);
            // The level is already up here. The extra frames give the later services the chance to
            // start wrongly before the log is read.
            game.RunFrames(60);

            Assert.Equal(1, game.Scene.BuildIndex);
            var lines = _log.Select(l => l.Text).ToList();
            Assert.Contains("Starting the remote-config service", lines);
            Assert.DoesNotContain("The remote-config service is ready", lines);
            Assert.DoesNotContain("Starting the ads service", lines);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void The_developer_menu_opens_with_F1_and_grants_an_offer()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);
        game.RunFrames(200);
        var menu = game.Host.DeveloperMenu;
        Assert.False(menu.IsOpen);

        // The key source is static and is read by the running game, so F1 is held for one frame
        // and then cleared. Left set, it would stay pressed for whatever runs next.
        Input.SimulatedKeys = () => [KeyCode.F1];
        game.RunFrames(1);
        Input.SimulatedKeys = null;
        game.RunFrames(1);

        Assert.True(menu.IsOpen);
        Assert.Equal(["Show interstitial", "Show rewarded", "Show banner", "Hide banner", "Mediation debugger",
            "Grant offer no_ads_rewarded", "Grant offer no_ads_free"], menu.ButtonLabels);
        menu.Press("Grant offer no_ads_free");
        game.RunFrames(1);
        Assert.Equal("offer no_ads_free: granted", menu.LastResult);
        // The grant is seen through the same container the game uses, so this checks the effect on
        // ads and not just the menu's message.
        Assert.False(game.Host.Project.Container.Resolve<IAdsService>().IsAdsEnabled);
    }
}
