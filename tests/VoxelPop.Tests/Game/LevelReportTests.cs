using System.Numerics;
using System.Text.Json.Nodes;
using PellarSdk.Core;
using PellarSdk.Lorrik;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Conditions.Checkers;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

/// <summary>
/// The game reports each level's play through analytics: what reaches the SDK's pending store, under the names
/// the studio reads, with the figures of the play.
/// </summary>
public sealed class LevelReportTests : IDisposable
{
    private HeadlessGame _game = null!;
    private ModalProbe _modals = null!;
    private readonly Platform.Storage.MemoryPreferencesStore _store = new();

    public void Dispose() => _game?.Dispose();

    private void Start(params VoxelPop.Scenes.LevelModel[] levels)
    {
        // From the start scene, so the SDK and the analytics hub are up when the first level opens.
        _game = HeadlessGame.Start(levels, firstScene: 0, preferences: _store);
        _modals = new ModalProbe(_game);
        RunUntil(() => SceneManager.ActiveScene?.BuildIndex == 1 && Events("level_start").Any());
    }

    private void RunUntil(Func<bool> done, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames && !done(); i++) _game.RunFrames(1);
        Assert.True(done(), $"not done after {maxFrames} frames");
    }

    /// <summary>The parameters the game gave each event of the name; the hub adds the session's to every event.</summary>
    private static List<Dictionary<string, object?>> Events(string name) =>
        LorrikStorage.Events.Values.Where(e => e.Name == name)
            .Select(e => e.Params!.Where(p => p.Key is not ("session_number" or "retention_day")).ToDictionary()).ToList();

    private void NextLevel()
    {
        _modals.Click(_modals.RunUntilShown().OkButton);
        var from = _game.Scene;
        RunUntil(() => SceneManager.ActiveScene != from && Events("level_start").Count > 0 && _game.Model.InitialSize > 0);
        _game.RunFrames(1);
    }

    private Vector2 ModelCentre()
    {
        var centre = _game.Camera.WorldToScreenPoint(_game.Root("Model").Transform.Position);
        return new Vector2(centre.X, centre.Y);
    }

    [Fact]
    public void Each_level_reports_its_start_and_its_completion_with_the_touches_bursts_and_game_seconds_it_took()
    {
        Start(TestLevels.Box(6, 6, 6, "crate"), TestLevels.Box(4, 4, 1, "tile"));
        var start = Assert.Single(Events("level_start"));
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 1, ["level_name"] = "crate", ["cubes"] = 216 }, start);

        var startedAt = Time.GameTime;
        // Two presses on the model: one held three frames, one held a frame; the held one bursts every frame.
        var bursts = 0;
        _game.SceneContainer.Resolve<Platform.Di.SignalBus>().Subscribe<ExplosionSignal>(() => bursts++);
        foreach (var frames in new[] { 3, 1 })
        {
            _game.Hold(ModelCentre());
            _game.RunFrames(frames);
            _game.Hold(null);
            _game.RunFrames(2);
        }
        _game.RunFrames(60);
        _modals.FinishLevel();
        var finishedAt = Time.GameTime;
        _game.RunFrames(1);

        var complete = Assert.Single(Events("level_complete"));
        Assert.Equal(["level", "level_name", "seconds", "touches", "explosions"], complete.Keys);
        Assert.Equal((1, "crate", 2), (complete["level"], complete["level_name"], complete["touches"]));
        // The last burst, the one that ended the level, counts too.
        Assert.Equal(bursts, complete["explosions"]);
        Assert.True(bursts >= 4, $"{bursts} bursts");
        Assert.Equal(finishedAt - startedAt, (double)complete["seconds"]!, 6);

        NextLevel();
        Assert.Equal([1, 2], Events("level_start").Select(e => e["level"]));
        Assert.Equal(("tile", 16), (Events("level_start")[1]["level_name"], Events("level_start")[1]["cubes"]));
    }

    [Fact]
    public void Three_completed_levels_meet_a_remote_config_rule_on_level_complete_at_least_three()
    {
        Start(TestLevels.Box(3, 3, 1), TestLevels.Box(2, 2, 1));
        var rule = new PerformedEventChecker(JsonNode.Parse("""{"id":1,"name":"level_complete","count":3,"condition":">="}""")!.AsObject());
        bool Fits() => rule.IsFit(AudienceProperties.Merge([], [], Pellar.UserProps.EventCounters));

        for (var level = 1; level <= 3; level++)
        {
            Assert.False(Fits());
            _modals.FinishLevel();
            _game.RunFrames(1);
            if (level < 3) NextLevel();
        }

        Assert.True(Fits());
        Assert.Equal(3, Pellar.UserProps.EventCounters["level_complete"]);
        Assert.Equal([1, 2, 1], Events("level_complete").Select(e => e["level"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_during_a_level_reports_the_share_cleared_and_quitting_after_its_completion_reports_nothing(bool completed)
    {
        Start(TestLevels.Box(10, 10, 10));
        var startedAt = Time.GameTime;
        _game.Hold(ModelCentre());
        _game.RunFrames(4);
        _game.Hold(null);
        _game.RunFrames(30);
        if (completed)
        {
            _modals.FinishLevel();
            _game.RunFrames(1);
        }
        var standing = _game.Model.RemainingCount;
        var quitAt = Time.GameTime;

        _game.Dispose();
        _game = null!;

        if (completed)
        {
            Assert.Empty(Events("level_quit"));
            return;
        }
        var quit = Assert.Single(Events("level_quit"));
        Assert.Equal(["level", "seconds", "cleared"], quit.Keys);
        Assert.Equal(1, quit["level"]);
        Assert.Equal(quitAt - startedAt, (double)quit["seconds"]!, 6);
        Assert.Equal(1 - standing / 1000.0, (double)quit["cleared"]!, 9);
        Assert.InRange((double)quit["cleared"]!, 0.001, 0.5);
        // Written to the store at quit with every pending event, so the next start uploads it.
        Assert.Contains("level_quit", _store.GetString("@PELLAR_SDK/LORRIK/ED", ""));
    }
}
