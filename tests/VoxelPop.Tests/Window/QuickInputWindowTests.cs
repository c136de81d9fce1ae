using System.Text.RegularExpressions;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>Input through the X server that is over before the next frame begins, as xdotool and light fingers make it.</summary>
public sealed class QuickInputWindowTests
{
    [Fact]
    public async Task A_quick_click_on_the_modal_ok_goes_on_to_the_next_level_and_escape_closes_the_menu_before_it_quits()
    {
        using var dir = new TempDir();
        using var display = VirtualDisplay.Start(TimeSpan.FromSeconds(30));
        var run = Task.Run(() => GameProcess.Run(["--offline", "--level", "1", "--finish-at", "20", "--data-dir", dir.Path],
            window: true, TimeSpan.FromSeconds(90), display: display));
        var log = new GameLog(dir.Path);

        // Each level logs its cube count as it starts: a second count means the modal's OK was clicked.
        Assert.True(Until(() => LevelsStarted(log) >= 1 || run.IsCompleted, TimeSpan.FromSeconds(40)), "the first level did not start");
        // The level ends at frame 20 and the modal takes half a second to come in: a few seconds on it is up. A
        // click whose press and release fall between two frames was lost; a few tries leave room for a slow machine.
        var reached = false;
        for (var click = 0; click < 3 && !reached; click++)
        {
            Until(() => run.IsCompleted, TimeSpan.FromSeconds(3));
            Xdo.Run(display, "mousemove", "640", "442", "click", "1");
            reached = Until(() => LevelsStarted(log) >= 2 || run.IsCompleted, TimeSpan.FromSeconds(3));
        }

        // Escape over the developer menu closes the menu and the game plays on; with nothing open it quits.
        Xdo.Run(display, "key", "F1", "key", "Escape");
        var quitWithTheMenu = Until(() => run.IsCompleted, TimeSpan.FromSeconds(2));
        Xdo.Run(display, "key", "Escape");
        var result = await run;
        Assert.True(reached, "a click shorter than a frame on OK did not lead to the next level\n" + result.Output);
        Assert.False(quitWithTheMenu, "Escape quit the game while the developer menu was open");
        Assert.Equal(0, result.ExitCode);
    }

    [Fact]
    public async Task Each_quick_click_on_the_model_is_one_touch_of_the_level()
    {
        using var dir = new TempDir();
        using var display = VirtualDisplay.Start(TimeSpan.FromSeconds(30));
        var run = Task.Run(() => GameProcess.Run(["--offline", "--level", "1", "--finish-at", "600", "--frames", "660", "--data-dir", dir.Path],
            window: true, TimeSpan.FromSeconds(90), display: display));
        var log = new GameLog(dir.Path);

        Assert.True(Until(() => LevelsStarted(log) >= 1 || run.IsCompleted, TimeSpan.FromSeconds(40)), "the first level did not start");
        // Three clicks on the model, well before frame 600 clears the level; the run ends on its own after it.
        foreach (var x in new[] { "620", "640", "660" })
        {
            Until(() => run.IsCompleted, TimeSpan.FromSeconds(0.3));
            Xdo.Run(display, "mousemove", x, "400", "click", "1");
        }
        var result = await run;

        Assert.Equal(0, result.ExitCode);
        // The level's report is kept in the store until a collector takes it.
        using var store = Platform.Storage.SqlitePreferencesStore.Open(Path.Combine(dir.Path, "preferences.db"));
        var pending = System.Text.Json.Nodes.JsonNode.Parse(store.GetString("@PELLAR_SDK/LORRIK/ED", "{}"))!.AsObject();
        var complete = pending.Select(p => p.Value!).Single(e => (string?)e["Name"] == "level_complete");
        Assert.Equal(3, (int)complete["Params"]!["touches"]!);
    }

    private static int LevelsStarted(GameLog log) => Regex.Matches(log.Text, @"\[info\] \d+$", RegexOptions.Multiline).Count;

    private static bool Until(Func<bool> done, TimeSpan limit) => GameLog.Until(done, limit);
}
