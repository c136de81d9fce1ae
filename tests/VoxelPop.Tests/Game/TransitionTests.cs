/*
 * Runs real scene changes through Transition and samples every frame for the scene shown and the
 * overlay's alpha. StartRun begins a fade and finds its component, and Record steps the game until
 * that component is destroyed. The tests then read the samples as a cover phase, a scene change
 * and an uncover phase, and check that canvas and overlay are gone at the end. Start is scene 0,
 * so the levels are scenes 1 to 3.
 */
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class TransitionTests : IDisposable
{
    // Scene 3 is a level whose scene cannot be built: its one cube lies outside its volume.
    private readonly HeadlessGame _game = HeadlessGame.Start([TestLevels.Box(3, 3, 3), TestLevels.Box(2, 2, 2),
        new VoxelPop.Scenes.LevelModel("broken", 1, 1, 1, [(4, 4, 4, Color32.Black)])]);

    public void Dispose() => _game.Dispose();

    /// <summary>One frame of a run: when it ended, which scene was shown and the overlay's alpha.</summary>
    private sealed record Sample(double Time, int Scene, float? Alpha);

    /// <summary>
    /// Gives null once the overlay is destroyed, which Record stores as a null alpha; the tests use
    /// that null as the end of the uncover phase.
    /// </summary>
    private static Image? OverlayOf(Transition run) => run.overlay is { IsDestroyed: false } o ? o.GetComponent<Image>() : null;

    private List<Sample> Record(Transition run, int maxFrames = 200)
    {
        var samples = new List<Sample>();
        // The frame limit ends the loop if a run never finishes, and the IsDestroyed assertions
        // that follow then fail instead of the test hanging.
        for (var i = 0; i < maxFrames && !run.IsDestroyed; i++)
        {
            _game.RunFrames(1);
            samples.Add(new Sample(Time.GameTime, _game.Scene.BuildIndex, OverlayOf(run)?.CanvasRenderer.Alpha));
        }
        return samples;
    }

    private static Transition StartRun(int scene, float duration)
    {
        Transition.LoadLevel(scene, duration, Color32.Black);
        // The new run is the last child of the static canvas. It must be read straight after
        // LoadLevel, since a later run replaces that canvas.
        return Transition.canvasObject!.Transform.Children[^1].GameObject.GetComponent<Transition>()!;
    }

    [Fact]
    public void A_one_second_fade_covers_for_half_a_second_loads_under_cover_and_uncovers_in_the_new_scene()
    {
        _game.RunFrames(1);
        var run = StartRun(2, 1f);
        // Held here because the static field can change, while the test needs this very canvas at
        // the end.
        var canvas = Transition.canvasObject!;
        var start = Time.GameTime;

        var samples = Record(run);

        var loaded = samples.First(s => s.Scene == 2);
        // The frame just before the change must be fully covered, or the swap would be seen.
        var before = samples[samples.IndexOf(loaded) - 1];
        Assert.Equal(1f, before.Alpha);
        Assert.InRange(loaded.Time - start, 0.45, 0.6);
        var covering = samples.TakeWhile(s => s.Scene == 1).Select(s => s.Alpha!.Value).ToArray();
        Assert.Equal(covering.Order(), covering);
        // A half-covered frame proves a gradual fade; an overlay that jumped from 0 to 1 would
        // also pass the order check above.
        Assert.Contains(covering, a => a is > 0.3f and < 0.7f);
        var uncovering = samples.SkipWhile(s => s.Scene == 1).TakeWhile(s => s.Alpha != null).Select(s => s.Alpha!.Value).ToArray();
        Assert.Equal(uncovering.OrderDescending(), uncovering);
        Assert.Equal(0f, uncovering[^1]);
        Assert.InRange(samples[^1].Time - start, 0.95, 1.15);
        Assert.True(canvas.IsDestroyed);
        Assert.True(run.IsDestroyed);
    }

    [Fact]
    public void A_zero_second_fade_loads_at_once_and_removes_the_canvas_one_frame_later()
    {
        _game.RunFrames(1);
        var run = StartRun(2, 0f);
        // Kept in a local because OverlayOf returns null after the overlay is destroyed, and the
        // last assertion needs the object.
        var overlay = OverlayOf(run)!;
        Assert.Equal(1f, overlay.CanvasRenderer.Alpha);

        _game.RunFrames(1);
        Assert.Equal(2, _game.Scene.BuildIndex);
        Assert.Equal(0f, overlay.CanvasRenderer.Alpha);
        Assert.False(run.IsDestroyed);

        _game.RunFrames(1);
        Assert.True(run.IsDestroyed);
        Assert.True(overlay.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_second_run_replaces_the_canvas_and_both_runs_leave_nothing_behind()
    {
        _game.RunFrames(1);
        var first = StartRun(2, 1f);
        var firstCanvas = Transition.canvasObject!;
        // Ten frames fall well within the first half second, so the second run starts while the
        // first is still covering.
        _game.RunFrames(10);
        var second = StartRun(2, 1f);
        Assert.NotSame(firstCanvas, Transition.canvasObject);
        var secondCanvas = second.overlay!.Transform.Parent!.GameObject;
        Assert.Same(Transition.canvasObject, secondCanvas);

        Record(first);
        // If the second run ended while the first was being recorded, this loop simply takes no
        // samples.
        Record(second);

        Assert.True(firstCanvas.IsDestroyed);
        Assert.True(first.overlay!.IsDestroyed && second.overlay!.IsDestroyed);
        Assert.True(secondCanvas.IsDestroyed);
    }

    /// <summary>
    /// One scene index is out of range and the other is in range but fails while its level is
    /// built, so the two fail at different stages.
    /// </summary>
    [Theory]
    [InlineData(7, "Cannot load scene 7: the build holds scenes 0 to 3.")]
    [InlineData(3, "Cell (4, 4, 4) is outside a 1x1x1 volume.")]
    public void A_fade_to_a_level_that_cannot_load_logs_once_uncovers_and_leaves_the_level_playable(int scene, string error)
    {
        _game.RunFrames(1);
        var errors = new List<string>();
        void Note(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.EntryWritten += Note;
        List<Sample> samples;
        var run = StartRun(scene, 1f);
        var canvas = Transition.canvasObject!;
        try { samples = Record(run); }
        finally { Log.EntryWritten -= Note; }

        Assert.Single(errors);
        Assert.Contains(error, errors[0]);
        Assert.All(samples, s => Assert.Equal(1, s.Scene));
        var alphas = samples.TakeWhile(s => s.Alpha != null).Select(s => s.Alpha!.Value).ToArray();
        var covered = Array.IndexOf(alphas, 1f);
        // Rejects -1, an overlay that never reached full cover, as well as 0, one that was opaque
        // from the first frame with no fade.
        Assert.True(covered > 0, "the overlay never covered the screen");
        Assert.Equal(alphas[covered..].OrderDescending(), alphas[covered..]);
        Assert.Equal(0f, alphas[^1]);
        Assert.True(run.IsDestroyed && run.overlay!.IsDestroyed && canvas.IsDestroyed);

        // Shows that the old level still takes input, so no leftover overlay or half-done load
        // blocks it.
        var standing = _game.Model.RemainingCount;
        var centre = _game.Camera.WorldToScreenPoint(_game.Root("Model").Transform.Position);
        _game.Hold(new System.Numerics.Vector2(centre.X, centre.Y));
        _game.RunFrames(2);
        Assert.True(_game.Model.RemainingCount < standing, "touching the level blows up no cubes");
    }
}
