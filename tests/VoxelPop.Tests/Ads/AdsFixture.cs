using Configs.Ads;
using Configs.RemoteConfig;
using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Ads;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Morvane;
using Services.Ads;
using Services.Ads.Adapters;
using Services.RemoteConfig;

namespace VoxelPop.Tests.Ads;

/// <summary>
/// The ads service over the real adapter and the mediation stand-in on a headless engine, with the remote
/// config on its defaults (the SDK is not started), a recording analytics service, a fake wall clock and the log collected.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly AdsConfig Config = new()
    {
        maxSdkKey = "test-key",
        androidUnitsIds = new AdsUnitsIds { rewardedId = "rewarded-a", interstitialId = "inter-a", bannerId = "banner-a" },
        iOSUnitsIds = new AdsUnitsIds { rewardedId = "rewarded-i", interstitialId = "inter-i", bannerId = "banner-i" },
        // The ones a desktop uses.
        desktopUnitsIds = new AdsUnitsIds { rewardedId = "rewarded-d", interstitialId = "inter-d", bannerId = "banner-d" },
    };

    /// <summary>
    /// Field initialisers run before the constructor's body, so this catches the clock before it is
    /// replaced.
    /// </summary>
    private readonly TimeProvider _previousClock = Clock.Provider;

    public AdsFixture(MediationSettings? mediation = null)
    {
        // Static state left by an earlier test would otherwise leak into this one.
        Pellar.Reset();
        Morvane.Reset();
        Preferences.Use(new MemoryPreferencesStore());
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Empty", _ => { })]);
        Engine.Start();
        // Zero latency is the default; a test that needs slow or otherwise different loading
        // passes its own settings.
        MediationSdk.Configure(mediation ?? new MediationSettings { LoadLatencySeconds = 0f });
        // A FakeTimeProvider stands still until told to move, and running frames here does not
        // advance it; tests do that through Time.
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        Clock.Provider = Time;
        // Subscribed before the services are made, so entries from their setup are collected too.
        Log.EntryWritten += OnLog;
        RemoteConfig = new RemoteConfigService(new RemoteConfigDefaults());
        // Needs the engine to be started already, as waiting here means running its frames.
        Await(RemoteConfig.Bootstrap());
        Adapter = new ApplovinAdsAdapter(Config, Analytics);
        Service = new AdsService(Adapter, RemoteConfig);
    }

    public Engine Engine { get; }
    public FakeTimeProvider Time { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RemoteConfigService RemoteConfig { get; }
    public ApplovinAdsAdapter Adapter { get; }
    public AdsService Service { get; }
    public List<string> Logged { get; } = new();

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    /// <summary>Runs frames until the task ends (at most a minute of game time).</summary>
    public T Await<T>(Task<T> task)
    {
        // The cast selects the overload for plain tasks; without it this method would call itself
        // without end.
        Await((Task)task);
        return task.Result;
    }

    public void Await(Task task)
    {
        // 3600 frames are a minute at 60 a second. The limit turns a task that never ends into a
        // failed test instead of a hang.
        for (var frame = 0; !task.IsCompleted && frame < 3600; frame++) Engine.RunFrame();
        Assert.True(task.IsCompleted, "the task did not complete within a minute of frames");
        // Rethrows a failed task's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Left to the test, so it can look at or change things before the service starts.
    /// </summary>
    public void Bootstrap()
    {
        Await(Service.Bootstrap());
        RunFrames(1);
    }

    private void OnLog(LogLevel level, string text) => Logged.Add(text);

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this fixture alive and collect
        // later tests' entries.
        Log.EntryWritten -= OnLog;
        Clock.Provider = _previousClock;
        Engine.Dispose();
    }
}
