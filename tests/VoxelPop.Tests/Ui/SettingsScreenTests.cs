/*
 * Plays the settings screen in a headless game whose preferences live in a real file, so a second
 * launch can show what was kept. A test calls Launch first, because the navigator, the settings
 * service and the click helper all reach through the current game. Clicks go through simulated
 * pointer frames, and results are read from the button labels, the service and finally the store
 * itself.
 */
using Platform;
using Services.Settings;
using UI;
using UI.Settings;
using Velomi.Navigation.Stack;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Ui;

/// <summary>The gear opens the settings screen; its toggles switch the settings service at once and survive a restart.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly StoreScope _store = new();
    private HeadlessGame? _game;

    private HeadlessGame Launch()
    {
        // The old game goes before its store is closed and reopened, so it never runs on a closed
        // one. The first launch skips the restart and uses the store that the scope opened.
        _game?.Dispose();
        if (_game != null) _store.Restart();
        // Store must be read after the restart, which replaces the store object.
        _game = HeadlessGame.Start([TestLevels.Box(3, 3, 3)], firstScene: 0, preferences: _store.Store);
        _game.RunFrames(3);
        return _game;
    }

    /// <summary>
    /// Resolved anew on every use, so after a second Launch these reach the new game's objects and
    /// not the disposed one's.
    /// </summary>
    private StackNavigator Navigator => _game!.SceneContainer.ResolveId<StackNavigator>(NavigatorsId.Settings);
    private ISettingsService Settings => _game!.Host.Project.Container.Resolve<ISettingsService>();
    private SettingsScreen Shown => Navigator.Current as SettingsScreen ?? throw new InvalidOperationException("No settings screen.");

    private void Click(Button button) => new ModalProbe(_game!).Click(button);

    private SettingsScreen OpenWithTheGear()
    {
        var gear = _game!.Scene.RootObjects.First(o => o.Name == "SettingsCanvas").GetComponentInChildren<SettingsButton>()!;
        Click(gear.Button);
        _game.RunFrames(20); // the fade in
        return Shown;
    }

    [Fact]
    public void The_gear_opens_the_screen_once_and_the_toggles_switch_the_settings_that_the_next_start_keeps()
    {
        // Disposed when the body ends, even on a failed assertion; the runner's later call to
        // Dispose then finds the work done.
        using var end = new AtEnd(TearDown);
        Launch();
        Assert.Null(Navigator.Current);
        var remaining = _game!.Model.RemainingCount;
        var screen = OpenWithTheGear();
        Assert.Equal(remaining, _game.Model.RemainingCount); // the click went to the UI, not to the model behind
        Assert.Equal(["On", "On", "On"], new[] { screen.MusicToggle, screen.SfxToggle, screen.VibrationToggle }.Select(SettingsScreen.LabelOf));

        Click(screen.MusicToggle);
        Click(screen.VibrationToggle);
        Assert.False(Settings.GetSoundStatus());
        Assert.True(Settings.GetSFXStatus());
        Assert.False(Settings.GetVibrationStatus());
        Assert.Equal(["Off", "On", "Off"], new[] { screen.MusicToggle, screen.SfxToggle, screen.VibrationToggle }.Select(SettingsScreen.LabelOf));

        // A change made elsewhere shows through the binders.
        Settings.SetSFXStatus(false);
        _game.RunFrames(1);
        Assert.Equal("Off", SettingsScreen.LabelOf(screen.SfxToggle));

        Click(screen.CloseButton);
        _game.RunFrames(20);
        Assert.Null(Navigator.Current);

        Launch();
        // The earlier screen belonged to the disposed game, so it has to be opened again before
        // its labels are read.
        screen = OpenWithTheGear();
        Assert.Equal(["Off", "Off", "Off"], new[] { screen.MusicToggle, screen.SfxToggle, screen.VibrationToggle }.Select(SettingsScreen.LabelOf));
        // The default of -1 tells a stored 0 (off) from a key that was never written.
        Assert.Equal(0, _store.Store.GetInt("SETTINGS/FLAGS/MUSIC", -1));
    }

    [Fact]
    public void A_second_press_on_the_gear_does_not_stack_another_screen()
    {
        using var end = new AtEnd(TearDown);
        Launch();
        OpenWithTheGear();
        var gear = _game!.Scene.RootObjects.First(o => o.Name == "SettingsCanvas").GetComponentInChildren<SettingsButton>()!;
        Click(gear.Button); // the gear stays above the screen's backdrop; pressing it again opens nothing more
        Assert.Equal(1, Navigator.Count);
    }

    [Fact]
    public void The_title_stands_as_far_from_the_first_row_as_the_rows_from_each_other_with_even_margins()
    {
        using var end = new AtEnd(TearDown);
        Launch();
        var screen = OpenWithTheGear();
        var panel = screen.Transform.Find("Panel")!;
        ScreenRect Rect(string name) => ((RectTransform)(name == "Panel" ? panel : panel.Find(name)!)).ScreenRect;
        // Screen rectangles grow upwards: Max.Y is a rectangle's top.
        var (box, title) = (Rect("Panel"), Rect("Title"));
        var rows = new[] { "MusicToggle", "SfxToggle", "VibrationToggle" }.Select(Rect).ToArray();
        // The gap runs from the bottom of the upper row to the top of the lower one, which makes
        // it positive when the rows do not overlap.
        var rowGap = rows[0].Min.Y - rows[1].Max.Y;

        Assert.Equal(rowGap, rows[1].Min.Y - rows[2].Max.Y, 2);
        Assert.Equal(rowGap, title.Min.Y - rows[0].Max.Y, 2);
        Assert.Equal(box.Max.Y - title.Max.Y, rows[2].Min.Y - box.Min.Y, 2);
        // Equal margins could still both be far too small or too large, so they are also tied to
        // the row gap: a gap of 20 would allow 10 to 40.
        Assert.InRange(box.Max.Y - title.Max.Y, rowGap * 0.5f, rowGap * 2);
    }

    private bool _tornDown;

    public void Dispose() => TearDown();

    private void TearDown()
    {
        // Runs twice per test, from AtEnd and from Dispose; the flag is set before the work, so
        // the second call does nothing even if the first one threw.
        if (_tornDown) return;
        _tornDown = true;
        // The game is using the store, so it is disposed first.
        _game?.Dispose();
        _store.Dispose();
    }
}
