/*
 * Loads and unloads scenes through the game's scene service and checks when the returned tasks
 * complete. The service comes from the project container, which outlives single scenes. A task
 * moves on only while the test runs frames, so each test starts a load, runs a few frames and then
 * looks at the task and the scene list. The levels passed to the game take build indexes from 1
 * upwards, and the game starts in scene 1.
 */
using App;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class ScenesServiceTests
{
    /// <summary>
    /// An empty private type that the game cannot know, so only the extra binding can supply it.
    /// </summary>
    private sealed class Marker;

    [Fact]
    public void Loading_additively_with_extra_bindings_completes_after_the_scene_and_its_callback()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2), TestLevels.Box(3, 3, 3)]);
        game.RunFrames(1);
        var service = game.Host.Project.Container.Resolve<IScenesService>();
        var marker = new Marker();
        var calls = 0;

        var load = service.LoadScene(2, () => calls++, LoadSceneMode.Additive, c => c.Instance(marker));
        Assert.False(load.IsCompleted);
        game.RunFrames(3);

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(1, calls);
        Assert.Equal(2, SceneManager.LoadedSceneCount);
        var second = SceneManager.LoadedScenes.Single(s => s.BuildIndex == 2);
        // Getting the same object back shows that the extra binding went into the second scene's
        // own container.
        Assert.Same(marker, ((Platform.Di.DiContainer)second.Context!).Resolve<Marker>());

        var unload = service.UnloadScene(2);
        game.RunFrames(3);
        Assert.True(unload.IsCompletedSuccessfully);
        Assert.Equal([1], SceneManager.LoadedScenes.Select(s => s.BuildIndex));
    }

    [Fact]
    public void A_failing_load_ends_the_task_with_the_error_and_skips_the_callback()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)]);
        game.RunFrames(1);
        var service = game.Host.Project.Container.Resolve<IScenesService>();
        var calls = 0;

        // With one level there is no scene 5. GetResult throws the original exception and not an
        // AggregateException, so its exact type can be checked. No frame runs while this waits, so
        // the load has to fail without one.
        var load = Record.Exception(() => service.LoadScene(5, () => calls++).GetAwaiter().GetResult());

        Assert.IsType<ArgumentOutOfRangeException>(load);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Loading_without_a_callback_completes_its_task()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2), TestLevels.Box(3, 3, 3)]);
        game.RunFrames(1);
        var service = game.Host.Project.Container.Resolve<IScenesService>();

        var load = service.LoadScene(2, mode: LoadSceneMode.Additive);
        game.RunFrames(3);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal([1, 2], SceneManager.LoadedScenes.Select(s => s.BuildIndex));

        // The default mode replaces what is loaded: scenes 1 and 2 give way to a single scene 1.
        var single = service.LoadScene(1);
        game.RunFrames(3);
        Assert.True(single.IsCompletedSuccessfully);
        Assert.Equal([1], SceneManager.LoadedScenes.Select(s => s.BuildIndex));
    }
}
