using System.Text.RegularExpressions;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The real window under a virtual display: the model is drawn and touches take cubes away.</summary>
public sealed partial class WindowSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void Autoplay_draws_the_model_and_takes_cubes_away()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "autoplay.png");

        var result = GameProcess.Run(["--level", "1", "--autoplay", "--frames", "300", "--bench", "--screenshot", shot,
            "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540"], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var initial = int.Parse(CubeCountLine().Match(result.Output).Groups[1].Value);
        var standing = int.Parse(StandingLine().Match(result.Output).Groups[1].Value);
        Assert.InRange(standing, 1, initial - 1);

        var picture = Screenshot.Load(shot);
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        // The model covers a good part of the view, in more than a couple of shades.
        Assert.InRange(picture.FractionUnlike(picture.Corner), 0.05, 0.95);
        Assert.True(picture.DistinctColors() > 8, $"only {picture.DistinctColors()} colours drawn");
    }

    [Fact]
    public void A_mid_fade_screenshot_is_covered_as_much_as_the_overlay_drawn_says()
    {
        using var dir = new TempDir();
        var before = Path.Combine(dir.Path, "before.png");
        var during = Path.Combine(dir.Path, "during.png");
        // One level only: the fade goes to the same level again, so the picture under the cover is the same
        // whether or not the load under cover has happened by the time of the shot.
        var level = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.vox").Order().First();
        var common = new[] { "--model", level, "--level", "1", "--offline", "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540" };

        var plain = GameProcess.Run([.. common, "--frames", "30", "--screenshot", before], window: true, Timeout);
        // Ten frames into a one-second fade: how far the cover has come depends on the frame times, so the test
        // takes the alpha the last frame drew from the game and checks the picture against it.
        var fading = GameProcess.Run([.. common, "--fade-at", "30", "--frames", "40", "--screenshot", during], window: true, Timeout);

        Assert.True(plain.ExitCode == 0 && fading.ExitCode == 0, plain.Errors + fading.Errors);
        var drawn = FadeLine().Match(fading.Output);
        Assert.True(drawn.Success, $"no fade overlay was up in the last frame: {fading.Output}");
        var alpha = double.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(alpha, 0.01, 1);
        var ratio = Screenshot.Load(during).MeanBrightness() / Screenshot.Load(before).MeanBrightness();
        // A black cover of alpha a leaves 1 - a of every pixel's brightness.
        Assert.InRange(ratio, 1 - alpha - 0.08, 1 - alpha + 0.08);
    }

    [GeneratedRegex(@"fade overlay at alpha ([0-9.]+) over scene")]
    private static partial Regex FadeLine();

    [GeneratedRegex(@"^\[info\] (\d+)$", RegexOptions.Multiline)]
    private static partial Regex CubeCountLine();

    [GeneratedRegex(@"cubes standing\s+(\d+)")]
    private static partial Regex StandingLine();
}
