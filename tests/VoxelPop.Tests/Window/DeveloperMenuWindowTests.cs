using System.Text.RegularExpressions;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The developer menu as the window draws it over a level.</summary>
public sealed class DeveloperMenuWindowTests
{
    [Fact]
    public async Task The_menu_hides_the_level_under_its_panel_and_its_last_result_stays_inside_it()
    {
        using var dir = new TempDir();
        using var display = VirtualDisplay.Start(TimeSpan.FromSeconds(30));
        var shot = Path.Combine(dir.Path, "menu.png");
        var log = new GameLog(dir.Path);
        var run = Task.Run(() => GameProcess.Run(["--level", "1", "--offline", "--frames", "900", "--Ads:RewardedSeconds=0.5",
            "--screenshot", shot, "--data-dir", dir.Path], window: true, TimeSpan.FromMinutes(3), display: display));

        // Once the level has started (it logs its cube count): F1, and the offer that a rewarded ad grants, whose
        // result is the longest line; the ad is closed once it has given its reward.
        Assert.True(GameLog.Until(() => Regex.IsMatch(log.Text, @"\[info\] \d+$", RegexOptions.Multiline) || run.IsCompleted,
            TimeSpan.FromSeconds(60)));
        Xdo.Run(display, "key", "F1");
        GameLog.Until(() => run.IsCompleted, TimeSpan.FromSeconds(1));
        Xdo.Run(display, "mousemove", "240", "525", "click", "1");
        Assert.True(GameLog.Until(() => log.Text.Contains("reward received") || run.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(GameLog.Until(() => log.Text.Contains("rewarded dismissed") || run.IsCompleted, TimeSpan.FromSeconds(30),
            () => Xdo.Run(display, "mousemove", "1016", "142", "click", "1")));
        var result = await run;

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        // The level's title lies under the panel, between the menu's title and its hint: only the panel shows there.
        var panel = new Color32(20, 24, 36);
        var showThrough = Pixels(200, 280, 30, 52).Count(p => !Near(picture.At(p.X, p.Y), panel, 3));
        Assert.Equal(0, showThrough);
        // Right of the 480-pixel panel, beside its status lines, is the level's plain background: no text ran out.
        var background = picture.At(600, 70);
        var ranOut = Pixels(481, 600, 52, 100).Count(p => !Near(picture.At(p.X, p.Y), background, 6));
        Assert.Equal(0, ranOut);
    }

    private static IEnumerable<(int X, int Y)> Pixels(int x0, int x1, int y0, int y1) =>
        from x in Enumerable.Range(x0, x1 - x0) from y in Enumerable.Range(y0, y1 - y0) select (x, y);

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
