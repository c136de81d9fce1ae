using Microsoft.Extensions.Configuration;
using Platform;
using Platform.Storage;
using VoxelPop.Dev;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

/// <summary>What a level leaves behind once the next one is loaded.</summary>
public sealed class LevelChangeMemoryTests
{
    [Fact]
    public async Task The_heap_after_a_full_collection_stays_flat_from_level_20_to_level_200()
    {
        // The collector takes the events each level brings, which are otherwise kept (by design) until one does.
        await using var collector = await CollectorServer.StartAsync(keepUploads: false);
        using var data = new TempDir();
        Application.DataPath = data.Path;
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:CollectorUrl"] = collector.BaseUrl,
            ["Sdk:GeoUrl"] = collector.BaseUrl + "/json",
        }).Build();
        using var game = HeadlessGame.Start([TestLevels.Box(3, 3, 3, "a"), TestLevels.Box(3, 2, 3, "b"), TestLevels.Box(2, 3, 3, "c")],
            settings: settings, preferences: new MemoryPreferencesStore());
        var loads = 0;
        void Loaded(Scene scene) => loads++;
        SceneManager.SceneLoaded += Loaded;
        new Autoplay().Attach();
        try
        {
            // Measured once a level over ten levels at each end and in the middle, the least of each window: an upload
            // in flight, say, holds buffers for a moment.
            var heap = new Dictionary<int, long>();
            for (var frames = 0; loads <= 200 && frames < 100_000; frames++)
            {
                game.Engine.RunFrame();
                if (loads is >= 20 and < 30 or >= 106 and < 116 or > 190 && !heap.ContainsKey(loads))
                    heap[loads] = GC.GetTotalMemory(forceFullCollection: true);
            }

            Assert.True(loads > 200, $"{loads} levels loaded");
            long Least(int from, int to) => heap.Where(h => h.Key >= from && h.Key <= to).Min(h => h.Value);
            var (start, middle, end) = (Least(20, 29), Least(106, 115), Least(191, 200));
            // What each level keeps grows the heap in both halves alike. The runtime grows its own caches once, now
            // and then (a few hundred kilobytes as new paths through reflection and the thread pool are first taken),
            // which shows as a step in one half only: the half that grew less is the one to judge.
            var perLevel = Math.Min(middle - start, end - middle) / 86.0;
            Assert.True(perLevel < 512, $"the heap grew by {perLevel:F0} bytes a level (start {start}, middle {middle}, end {end})");
        }
        finally
        {
            Input.SimulatedPointer = null;
            SceneManager.SceneLoaded -= Loaded;
        }
    }
}
