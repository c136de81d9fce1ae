using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The mediation stand-in's ads as the window shows them.</summary>
public sealed class AdsWindowTests
{
    [Fact]
    public void An_interstitial_covers_the_level_and_the_banner_it_was_shown_with()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "ads.png");

        var result = GameProcess.Run(["--level", "1", "--offline", "--ads-at", "150", "--frames", "170", "--screenshot", shot,
            "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540"], window: true, TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        // Rows count from the top of the picture; the card is a button, tinted slightly by its state.
        AssertNear(new Color32(66, 135, 245), picture.At(480, 350));
        // The banner waits under the ad's dimmed backdrop: neither its white strip nor its green ad show.
        Assert.True(picture.At(40, 520) is { R: < 60, G: < 60, B: < 60 }, $"strip: {picture.At(40, 520)}");
        Assert.True(picture.At(340, 520) is { G: < 60 }, $"banner: {picture.At(340, 520)}");
    }

    [Fact]
    public async Task Once_the_interstitial_is_closed_the_banner_shows_on_a_white_strip_at_the_bottom()
    {
        using var dir = new TempDir();
        using var display = VirtualDisplay.Start(TimeSpan.FromSeconds(30));
        var shot = Path.Combine(dir.Path, "banner.png");
        var log = new GameLog(dir.Path);

        var run = Task.Run(() => GameProcess.Run(["--level", "1", "--offline", "--ads-at", "150", "--frames", "420",
            "--Ads:InterstitialCloseDelaySeconds=0", "--screenshot", shot, "--data-dir", dir.Path], window: true,
            TimeSpan.FromMinutes(3), display: display));
        // The card spans the middle 70 % of the 1280 x 720 window; its close button sits in its top-right corner.
        var closed = GameLog.Until(() => log.Text.Contains("inter dismissed") || run.IsCompleted, TimeSpan.FromSeconds(60),
            () => Xdo.Run(display, "mousemove", "1016", "142", "click", "1"));
        var result = await run;

        Assert.True(closed && result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        AssertNear(Color32.White, picture.At(40, 690));
        AssertNear(new Color32(90, 200, 120), picture.At(640 - 140, 690));
    }

    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 45,
            $"expected about {expected}, found {actual}");
}
