/*
 * Starts the game headless at scene 0 and runs frames until the bootstrap moves on to scene 1, the
 * first level. One test has no network; the other makes a single preference key unreadable,
 * through UnreadableKeyStore, to break the SDK's start at a chosen point. Log entries are gathered
 * for the length of each test, so that the error for the failed part can be found and unhandled
 * exceptions ruled out.
 */
using Configs.Analytics;
using PellarSdk.Core;
using Platform;
using Platform.Attribution;
using Platform.Storage;
using Services.AppState;
using Services.Bootstrap;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>The start-up sequence of the real game, on the headless loop.</summary>
public sealed class BootstrapSequenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the list starts empty and holds the
    /// entries of one case.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public BootstrapSequenceTests() => Log.EntryWritten += OnLog;

    /// <summary>
    /// Log.EntryWritten is static and would otherwise keep this instance alive and go on adding
    /// later tests' entries to its list.
    /// </summary>
    public void Dispose() => Log.EntryWritten -= OnLog;

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>A store whose reads of one key fail, as a damaged disk would.</summary>
    private sealed class UnreadableKeyStore(string key) : IPreferencesStore
    {
        /// <summary>
        /// Reads and HasKey go through Checked, while writes and deletes pass straight on, so the
        /// chosen key can be stored but not read back.
        /// </summary>
        private readonly MemoryPreferencesStore _inner = new();
        public int GetInt(string k, int defaultValue = 0) => _inner.GetInt(Checked(k), defaultValue);
        public void SetInt(string k, int value) => _inner.SetInt(k, value);
        public string GetString(string k, string defaultValue = "") => _inner.GetString(Checked(k), defaultValue);
        public void SetString(string k, string value) => _inner.SetString(k, value);
        public bool HasKey(string k) => _inner.HasKey(Checked(k));
        public void DeleteKey(string k) => _inner.DeleteKey(k);
        public void Dispose() => _inner.Dispose();
        /// <summary>
        /// Returns the key unchanged unless it is the chosen one, which lets it stand inside the
        /// argument list of each read.
        /// </summary>
        private string Checked(string k) => k == key ? throw new IOException($"reading {k} failed") : k;
    }

    [Fact]
    public void A_start_without_network_goes_on_to_the_sdk_the_analytics_and_the_first_level()
    {
        // No status address is set, so every connection test answers not connected.
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);
        var root = game.Host.Project.Container;

        // Stops at the first frame that leaves scene 0; the limit of 300 frames turns a bootstrap
        // that hangs into a failed assertion below.
        for (var frame = 0; frame < 300 && game.Scene.BuildIndex == 0; frame++) game.RunFrames(1);

        Assert.Equal(1, game.Scene.BuildIndex);
        Assert.False(root.Resolve<IAppStateService>().HasNetworkConnection);
        Assert.True(Pellar.IsInitialized);
        Assert.Equal(root.Resolve<AnalyticsConfig>().AndroidAnalyticsKeys.pellarApiKey, Pellar.Token);
        // The SDK reads the attribution id through the getter it was handed before it initialised.
        Assert.Equal(AttributionSdk.GetUserId(), Pellar.DeviceProps.GetAFID());
        // Two empty ids would also be equal, so the comparison above needs this check to mean
        // anything.
        Assert.NotEmpty(Pellar.DeviceProps.GetAFID());
        Assert.Equal(3, Velomi.Analytics.Analytics.EventsTrackers.Count);
    }

    /// <summary>
    /// The first key stops the SDK's start altogether, so it stays uninitialised. The second costs
    /// only one group of device properties, and the SDK still starts.
    /// </summary>
    [Theory]
    [InlineData("@PELLAR_SDK/USER_PROPERTIES", false, "The studio SDK failed to start; the game goes on without it: ")]
    [InlineData("@PELLAR_SDK/DP_IDS/IDFM", true, "The device's device identifiers properties could not be read; they stay empty: ")]
    public void An_sdk_start_that_fails_part_way_still_reaches_the_first_level(string unreadableKey, bool sdkStarted, string errorStart)
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, preferences: new UnreadableKeyStore(unreadableKey));

        for (var frame = 0; frame < 300 && game.Scene.BuildIndex == 0; frame++) game.RunFrames(1);

        Assert.Equal(1, game.Scene.BuildIndex);
        Assert.Equal(1f, game.Host.Project.Container.Resolve<BootstrapService>().Progress);
        Assert.Equal(sdkStarted, Pellar.IsInitialized);
        // Single demands exactly one such error, and the text of the IOException must be part of
        // it.
        var error = Assert.Single(_log, l => l.Level == LogLevel.Error && l.Text.StartsWith(errorStart, StringComparison.Ordinal));
        Assert.Contains($"reading {unreadableKey} failed", error.Text);
        Assert.DoesNotContain(_log, l => l.Text.StartsWith("Unhandled exception: ", StringComparison.Ordinal));
        // Another 60 frames show that nothing left over from the failed start moves the game off
        // the level.
        game.RunFrames(60);
        Assert.Equal(1, game.Scene.BuildIndex);
    }
}
