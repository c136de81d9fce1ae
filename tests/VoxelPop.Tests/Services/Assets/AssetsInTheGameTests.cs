/*
 * Runs the assets service inside the headless game on real content files: it loads a text and a
 * voxel model, puts an instance into the level and releases everything again. Await keeps the
 * frames running while a load is pending.
 */
using System.Diagnostics;
using Platform;
using Platform.Assets;
using Services.Assets;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services.Assets;

public sealed class AssetsInTheGameTests
{
    private static T Await<T>(HeadlessGame game, Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            // The limit counts real time, so a load that hangs ends in an exception and not in an
            // endless loop.
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("Still loading after 20 s.");
            game.RunFrames(1);
        }
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_game_loads_its_content_files_through_the_shared_service_and_instantiates_a_model_into_the_level()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)]);
        var service = game.Host.Project.Container.Resolve<IAssetsService>();
        // Interface and class must resolve to one instance, or callers would not share containers.
        Assert.Same(service, game.Host.Project.Container.Resolve<AssetsService>());

        var config = Await(game, service.GetContainer<AssetReference, TextAsset>(new AssetReference("config/AudioConfig.json")))!;
        var models = Await(game, service.GetContainer<AssetReference, Template>(new AssetReference("levels/02-rocket.vox")))!;
        var rocket = Await(game, models.CreateInstance(game.Root("Model").Transform, game.SceneContainer));

        Assert.StartsWith("{", config.Asset!.Text.TrimStart());
        Assert.True(rocket.GetComponent<VoxelModelRenderer>()!.Volume.CubeCount > 0);
        Assert.Equal(1, models.RefsCount);
        // The instance is given back before its container; after both releases the loader must no
        // longer hold the model.
        models.ReleaseInstance(rocket);
        service.ReleaseContainer(models);
        Assert.False(AssetLoader.IsLoaded(models.Reference));
    }
}
