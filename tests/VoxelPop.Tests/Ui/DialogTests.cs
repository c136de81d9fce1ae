/*
 * Drives a headless game through simulated keys and pointer positions and checks which dialogs
 * remain open. The constructor brings the game out of its first scene, since the settings
 * navigator is resolved from the current scene's container. Input is set through static hooks and
 * takes effect only as frames run, so the helpers pair every change of input with a frame and
 * clear the hook afterwards.
 */
using System.Numerics;
using Platform;
using Platform.Ads;
using UI;
using UI.Settings;
using Velomi.Navigation.Stack;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Ui;

/// <summary>Escape and clicks around the dialogs: the topmost one closes first, the game quits only when none is open.</summary>
public sealed class DialogTests : IDisposable
{
    private readonly HeadlessGame _game;

    public DialogTests()
    {
        _game = HeadlessGame.Start([TestLevels.Box(3, 3, 3)], firstScene: 0);
        // A missing active scene counts as scene 0, so this keeps waiting through a scene change.
        // The bound of 600 frames stops a failed load from looping forever.
        for (var i = 0; i < 600 && (SceneManager.ActiveScene?.BuildIndex ?? 0) == 0; i++) _game.RunFrames(1);
        _game.RunFrames(3);
    }

    public void Dispose() => _game.Dispose();

    private StackNavigator Settings => _game.SceneContainer.ResolveId<StackNavigator>(NavigatorsId.Settings);

    private SettingsScreen OpenSettings()
    {
        var screen = Settings.Push<SettingsScreen>();
        _game.RunFrames(20); // the fade in
        return screen;
    }

    /// <summary>
    /// The second frame runs with the key up, so that the next call counts as a new press and not
    /// as one key held down.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.SimulatedKeys = () => [key];
        _game.RunFrames(1);
        Input.SimulatedKeys = null;
        _game.RunFrames(1);
    }

    private (bool Debugger, bool Menu, bool Settings, bool Quit) Open() =>
        (MediationSdk.IsDebuggerShown, _game.Host.DeveloperMenu.IsOpen, Settings.Current is SettingsScreen, _game.Engine.IsFinished);

    [Fact]
    public void Escape_closes_the_debugger_then_the_developer_menu_then_the_settings_and_only_then_quits()
    {
        OpenSettings();
        Press(KeyCode.F1);
        MediationSdk.ShowMediationDebugger();
        _game.RunFrames(1);
        // The state before any Escape is recorded first, so four presses give five entries.
        var seen = new List<(bool, bool, bool, bool)> { Open() };

        for (var press = 0; press < 4; press++)
        {
            Press(KeyCode.Escape);
            seen.Add(Open());
        }

        Assert.Equal(
        [
            (true, true, true, false),
            (false, true, true, false),
            (false, false, true, false),
            (false, false, false, false),
            (false, false, false, true),
        ], seen);
    }

    /// <summary>
    /// Positions are in a 1280 x 720 layout with its centre at (640, 360), y counted downwards:
    /// 640, 700 lies 20 above the bottom edge.
    /// </summary>
    public static TheoryData<string, float, float, bool> Clicks => new()
    {
        { "on the backdrop beside the panel", 100, 360, true },
        { "on the backdrop below the panel", 640, 700, true },
        { "on the panel, between its rows", 640 - 200, 360, false },
        { "on the panel's title", 640, 360 - 140, false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_outside_the_settings_panel_closes_it_and_one_on_the_panel_does_not(string where, float x, float y, bool closes)
    {
        var screen = OpenSettings();
        var remaining = _game.Model.RemainingCount;

        // Screen points count from the bottom-left corner; the layout's from the top.
        var at = new Vector2(x, 720 - y);
        foreach (var pressed in new[] { false, true, false })
        {
            Input.SimulatedPointer = () => new Input.PointerState(pressed, at);
            _game.RunFrames(1);
        }
        Input.SimulatedPointer = null;
        _game.RunFrames(20);

        // Holds when exactly one of the two is true: the screen is open just when the click should
        // not close it.
        Assert.True(closes != screen.IsOpen, where);
        Assert.Equal(closes ? 0 : 1, Settings.Count);
        Assert.Equal(remaining, _game.Model.RemainingCount); // the click went to the UI, not to the model behind
    }
}
