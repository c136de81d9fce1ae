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
            // Measured once a level over ten levels at each end, the least of each: an upload in flight, say, holds
            // buffers for a moment.
            var heap = new Dictionary<int, long>();
            for (var frames = 0; loads <= 200 && frames < 100_000; frames++)
            {
                game.Engine.RunFrame();
                if (loads is >= 20 and < 30 or > 190 && !heap.ContainsKey(loads)) heap[loads] = GC.GetTotalMemory(forceFullCollection: true);
            }

            Assert.True(loads > 200, $"{loads} levels loaded");
            var perLevel = (heap.Where(h => h.Key > 190).Min(h => h.Value) - heap.Where(h => h.Key < 30).Min(h => h.Value)) / 170.0;
            Assert.True(perLevel < 512, $"the heap grew by {perLevel:F0} bytes a level");
        }
        finally
        {
            Input.SimulatedPointer = null;
            SceneManager.SceneLoaded -= Loaded;
        }
    }
}
