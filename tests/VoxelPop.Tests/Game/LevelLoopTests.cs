/*
 * Plays through level changes frame by frame and checks their order, their timing and what they
 * leave behind. Each test calls Start to build the game and a ModalProbe, which finishes the
 * level, waits for the modal and clicks its buttons. RunUntilScene then runs frames until the next
 * level is up and the fade is gone. Time passes only through RunFrames at 1/60 s a frame, so frame
 * counts in the assertions stand for exact durations.
 */
using Platform;
using Xunit.Abstractions;
using UI.Modals.NextLevelModal;
using VoxelPop.Dev;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

/// <summary>The whole loop on the headless game: destroy, the next-level modal, a click, the fade, the next level.</summary>
public sealed class LevelLoopTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Set by Start and not by the constructor, because each test brings its own levels. Dispose
    /// allows for null in case a test fails before that.
    /// </summary>
    private HeadlessGame _game = null!;
    private ModalProbe _modals = null!;

    public void Dispose() => _game?.Dispose();

    private void Start(params VoxelPop.Scenes.LevelModel[] levels)
    {
        _game = HeadlessGame.Start(levels);
        _modals = new ModalProbe(_game);
        _game.RunFrames(1);
    }

    /// <summary>
    /// Returns the number of frames it ran, 0 if the scene is already there. The index alone is not
    /// enough: the scene must be loaded and the fade's canvas absent or destroyed, so a caller can
    /// begin the next change from a clean state.
    /// </summary>
    private int RunUntilScene(int buildIndex, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (_game.Scene.BuildIndex == buildIndex && SceneManager.ActiveScene!.IsLoaded && Transition.canvasObject is null or { IsDestroyed: true })
                return i;
            _game.RunFrames(1);
        }
        throw new TimeoutException($"Scene {buildIndex} did not come.");
    }

    [Fact]
    public void Autoplay_clears_each_level_presses_ok_and_plays_on_into_the_next_and_from_the_last_back_to_the_first()
    {
        Start(TestLevels.Box(5, 5, 1, "first"), TestLevels.Box(4, 4, 1, "second"));
        new Autoplay().Attach();
        var seen = new List<(int Scene, int Standing)>();
        var scenes = new List<int> { _game.Scene.BuildIndex };

        for (var frame = 0; frame < 3000 && scenes.Count < 3; frame++)
        {
            var modal = _modals.Current;
            // Notes each scene once, on the first frame its modal is present, along with the
            // colliders still standing. Zero means the modal came only after the level was
            // cleared.
            if (modal != null && (seen.Count == 0 || seen[^1].Scene != _game.Scene.BuildIndex))
                seen.Add((_game.Scene.BuildIndex, _game.Model.GameObject.GetComponentsInChildren<Collider>().Count));
            _game.RunFrames(1);
            // The loop ends as the third scene is entered, so the return to scene 1 adds no third
            // entry to seen.
            if (_game.Scene.BuildIndex != scenes[^1]) scenes.Add(_game.Scene.BuildIndex);
        }

        Assert.Equal([1, 2, 1], scenes);
        Assert.Equal([(1, 0), (2, 0)], seen);
    }

    public static TheoryData<string> Buttons => new() { "OkButton", "CloseButton" };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Either_button_closes_the_modal_and_starts_the_one_second_fade_in_the_same_click(string buttonName)
    {
        Start(TestLevels.Box(5, 5, 1), TestLevels.Box(4, 4, 1));
        _modals.FinishLevel();
        var modal = _modals.RunUntilShown();
        var button = buttonName == "OkButton" ? modal.OkButton : modal.CloseButton;

        _modals.Click(button);

        Assert.Null(_modals.Navigator.Current);
        Assert.False(modal.IsShown);
        // No frame has run since the click, so finding the fade here proves the click itself
        // started it.
        var fade = Transition.canvasObject!.GetComponentInChildren<Transition>()!;
        var cover = fade.overlay!.GetComponent<Image>()!;
        // Half a second on, the fade covers the screen and the modal has finished disappearing, together.
        int? covered = null, gone = null;
        // Records the first frame at which each thing happens. If either never does within 40
        // frames, its value stays null and reading it below fails the test.
        for (var frame = 1; frame <= 40 && _game.Scene.BuildIndex == 1; frame++)
        {
            _game.RunFrames(1);
            if (covered == null && cover.CanvasRenderer.Alpha == 1f) covered = frame;
            if (gone == null && !modal.GameObject.ActiveSelf) gone = frame;
        }
        // Frames of 1/60 s: thirty after the click, give or take the frame each one starts counting in.
        Assert.InRange(covered!.Value, 27, 31);
        Assert.InRange(gone!.Value, 27, 31);
        Assert.InRange(Math.Abs(covered.Value - gone.Value), 0, 2);
        Assert.Equal(0f, ModalProbe.PopupGroup(modal).Alpha);
        RunUntilScene(2);
    }

    [Fact]
    public void The_modal_fades_its_backdrop_in_from_zero_and_slides_the_popup_up_from_136_below_over_half_a_second()
    {
        Start(TestLevels.Box(5, 5, 1), TestLevels.Box(4, 4, 1));
        var modalsRoot = _game.Root("ModalsCanvas");
        _modals.FinishLevel();
        var modal = _modals.Shown;
        Assert.Same(modalsRoot.Transform, modal.Transform.Parent);
        var samples = new List<(float Backdrop, float Y, float Alpha, bool Shown)>();
        var start = Time.GameTime;
        var shownAfter = double.NaN;
        for (var i = 0; i < 40; i++)
        {
            // Sampled before the frame runs, so samples[i] is the state after i frames, or i/60 s.
            // Index 0 is the untouched start, 15 is 0.25 s, 20 is 0.33 s and 25 is 0.42 s.
            samples.Add((ModalProbe.Backdrop(modal).Alpha, ModalProbe.Popup(modal).AnchoredPosition.Y,
                ModalProbe.PopupGroup(modal).Alpha, modal.IsShown));
            _game.RunFrames(1);
            if (modal.IsShown && double.IsNaN(shownAfter)) shownAfter = Time.GameTime - start;
        }

        Assert.Equal((0f, -136f, 0f, false), samples[0]);
        // Equal to its own sorted copy, so the popup never moves back down on its way from -136 to
        // 0.
        Assert.Equal(samples.Select(s => s.Y).Order(), samples.Select(s => s.Y));
        Assert.Equal(1f, samples[20].Backdrop); // 0.3 s
        Assert.Equal(0f, samples[25].Y);         // 0.4 s
        Assert.InRange(samples[15].Alpha, 0.5f, 0.99f);
        Assert.Equal(0.5, shownAfter, 2);
        Assert.Equal(1f, samples[^1].Alpha);
    }

    [Fact]
    public void The_only_level_of_a_one_model_build_starts_again_fresh_after_its_modal()
    {
        Start(TestLevels.Box(5, 5, 1));
        var firstScene = _game.Scene;
        _modals.FinishLevel();
        _modals.Click(_modals.RunUntilShown().OkButton);

        // The new scene has the same build index as the old one, so the index cannot show that a
        // change took place. These frames run past the half second the fade needs to cover the
        // screen, and the scene objects are compared afterwards.
        _game.RunFrames(40);
        RunUntilScene(1);

        Assert.NotSame(firstScene, _game.Scene);
        // All 5 x 5 x 1 cubes stand again, so the level was rebuilt and not merely shown once
        // more.
        Assert.Equal(25, _game.Model.RemainingCount);
        Assert.Null(_modals.Navigator.Current);
    }

    [Fact]
    public void Memory_and_the_live_canvases_stay_flat_over_twenty_level_changes()
    {
        Start(TestLevels.Box(6, 6, 2), TestLevels.Box(5, 5, 2), TestLevels.Box(4, 4, 2));
        long? baseline = null;
        var canvases = new List<int>();
        for (var change = 1; change <= 20; change++)
        {
            // Steps 1 to 2, 2 to 3 and 3 back to 1.
            var next = _game.Scene.BuildIndex % 3 + 1;
            _modals.FinishLevel();
            _modals.Click(_modals.RunUntilShown().OkButton);
            RunUntilScene(next);
            _game.RunFrames(2);
            canvases.Add(Canvas.DrawOrder.Count());
            // By the fifth change all three levels have been loaded, so one-time costs are mostly
            // in the baseline. Changes 5 and 20 both end on level 3 (5 % 3 + 1 and 20 % 3 + 1), so
            // the two readings compare the same level.
            if (change == 5) baseline = GC.GetTotalMemory(forceFullCollection: true);
        }
        var grown = GC.GetTotalMemory(forceFullCollection: true) - baseline!.Value;
        output.WriteLine($"managed heap after change 5: {baseline / 1024} KiB; grown by change 20: {grown / 1024} KiB");

        Assert.All(canvases, c => Assert.Equal(canvases[0], c));
        // A heap that shrank passes. The limit of 512 KiB over fifteen changes allows about 34 KiB
        // for each.
        Assert.InRange(grown, long.MinValue, 512 * 1024);
    }
}
