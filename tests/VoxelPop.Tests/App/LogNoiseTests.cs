/*
 * Runs the game against a local collector until three event uploads have arrived, then counts how
 * often the log reports the missing advertising id. Log entries come in through the static
 * Log.EntryWritten event, which is unsubscribed before the counting starts.
 */
using Microsoft.Extensions.Configuration;
using Platform;
using Platform.Native;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>What a run writes to the log once, however often the game comes back to it.</summary>
public sealed class LogNoiseTests
{
    [Fact]
    public async Task The_missing_advertising_id_is_logged_once_in_a_run_of_several_uploads()
    {
        await using var collector = await CollectorServer.StartAsync();
        var settings = new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { ["Sdk:CollectorUrl"] = collector.BaseUrl }).Build();
        var lines = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            // The lock covers entries raised on other threads, and the counting below takes the
            // same one.
            lock (lines) lines.Add(text);
        }
        Log.EntryWritten += OnLog;
        try
        {
            using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: settings);
            // Each upload carries the device's ids; the collector's cycle comes round every four seconds.
            var analytics = game.Host.Project.Container.Resolve<global::Services.Analytics.IAnalyticsService>();
            var limit = DateTime.UtcNow.AddSeconds(60);
            // The limit is 60 s of real time rather than a number of frames, since the uploads
            // arrive over real HTTP.
            for (var frame = 1; collector.Uploads("/collector/event").Count < 3 && DateTime.UtcNow < limit; frame++)
            {
                // A ping every 120 frames gives the coming uploads something to send.
                if (frame % 120 == 0) analytics.TrackEvent("test", "ping");
                game.RunFrames(1);
            }
        }
        finally { Log.EntryWritten -= OnLog; }

        lock (lines)
        {
            // Without several uploads, a single message would prove nothing, so this is checked
            // first and prints the log if it fails.
            Assert.True(collector.Uploads("/collector/event").Count >= 3, string.Join("\n", lines));
            Assert.Equal(1, lines.Count(l => l == AdvertisingIdClient.NoClientMessage));
        }
    }
}
