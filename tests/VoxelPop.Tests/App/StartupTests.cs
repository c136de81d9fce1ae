/*
 * Checks which level a run begins with and which one follows, from the bootstrap in scene 0 to
 * repeated changes through the modal. Build index 0 is the start scene and the given models take
 * the indices from 1 up, so three models make four scenes. IGameService keeps the current
 * position, and each call to GetNextLevelIndex moves it on.
 */
using App;
using Platform;
using Services.Bootstrap;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class StartupTests
{
    [Fact]
    public void The_start_scene_bootstraps_and_the_entry_point_loads_level_one()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(3, 3, 3), TestLevels.Box(2, 2, 2)], firstScene: 0);
        Assert.Equal(0, game.Scene.BuildIndex);

        game.RunFrames(3);

        Assert.Equal(1, game.Scene.BuildIndex);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        // 27 is 3 x 3 x 3, the first box. The second would give 8, so the size proves which model
        // was loaded.
        Assert.Equal(27, game.Model.InitialSize);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1f, game.Host.Project.Container.Resolve<BootstrapService>().Progress);
    }

    /// <summary>
    /// The count includes the start scene. With 3 there are two models, so from level 1 the calls
    /// give 2, then wrap to 1, then give 2 again.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1, 1 })]
    [InlineData(3, new[] { 2, 1, 2 })]
    [InlineData(4, new[] { 2, 3, 1, 2 })]
    public void Next_level_index_wraps_past_the_last_level_to_one(int levels, int[] expected)
    {
        using var game = HeadlessGame.Start(Enumerable.Range(0, levels - 1).Select(_ => TestLevels.Box(2, 2, 2)).ToArray());
        var service = game.Host.Project.Container.Resolve<IGameService>();

        // ToArray makes the calls once and in order. A lazy sequence would call the service again,
        // and advance it, each time it was enumerated.
        var calls = expected.Select(_ => service.GetNextLevelIndex()).ToArray();

        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_new_run_starts_at_level_one_whatever_level_the_previous_run_reached()
    {
        // The block disposes the first game before the second one starts.
        using (var first = HeadlessGame.Start([TestLevels.Box(2, 2, 2), TestLevels.Box(2, 2, 2), TestLevels.Box(2, 2, 2)], firstScene: 0))
        {
            first.RunFrames(3);
            var levels = first.Host.Project.Container.Resolve<IGameService>();
            // Leaves the first run at level 3. Had that position carried over, the second run's
            // call at the end would wrap to 1 instead of giving 2.
            Assert.Equal([2, 3], new[] { levels.GetNextLevelIndex(), levels.GetNextLevelIndex() });
        }

        using var second = HeadlessGame.Start([TestLevels.Box(2, 2, 2), TestLevels.Box(2, 2, 2), TestLevels.Box(2, 2, 2)], firstScene: 0);
        second.RunFrames(3);

        Assert.Equal(1, second.Scene.BuildIndex);
        Assert.Equal(2, second.Host.Project.Container.Resolve<IGameService>().GetNextLevelIndex());
    }

    [Theory]
    [InlineData(1, new[] { 2, 3, 4, 1 })]
    [InlineData(3, new[] { 4, 1, 2, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4 })]
    public void A_run_started_on_a_level_plays_on_from_it_through_the_modal_and_the_fade(int first, int[] expected)
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 1), TestLevels.Box(3, 2, 1), TestLevels.Box(2, 3, 1), TestLevels.Box(3, 3, 1)],
            firstScene: first);
        var modals = new ModalProbe(game);
        game.RunFrames(2);
        var scenes = new List<int>();

        for (var change = 0; change < expected.Length; change++)
        {
            var from = game.Scene;
            modals.FinishLevel();
            modals.Click(modals.RunUntilShown().OkButton);
            // Waits for a different scene object that has finished loading, for at most 300
            // frames. If none comes, the old index is recorded and the comparison at the end
            // fails.
            for (var frame = 0; frame < 300 && (game.Scene == from || !game.Scene.IsLoaded); frame++) game.RunFrames(1);
            scenes.Add(game.Scene.BuildIndex);
            game.RunFrames(40); // the fade ends
        }

        Assert.Equal(expected, scenes);
    }
}
