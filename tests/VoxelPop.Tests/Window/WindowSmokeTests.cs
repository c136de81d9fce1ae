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
    public void A_mid_fade_screenshot_shows_the_screen_partly_covered()
    {
        using var dir = new TempDir();
        var before = Path.Combine(dir.Path, "before.png");
        var during = Path.Combine(dir.Path, "during.png");
        var common = new[] { "--level", "1", "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540" };

        var plain = GameProcess.Run([.. common, "--frames", "30", "--screenshot", before], window: true, Timeout);
        // The fade starts at frame 30 and takes a second: a quarter of the way in, the cover is about half on.
        var fading = GameProcess.Run([.. common, "--fade-at", "30", "--frames", "45", "--screenshot", during], window: true, Timeout);

        Assert.True(plain.ExitCode == 0 && fading.ExitCode == 0, plain.Errors + fading.Errors);
        var open = Screenshot.Load(before);
        var covered = Screenshot.Load(during);
        var ratio = covered.MeanBrightness() / open.MeanBrightness();
        Assert.InRange(ratio, 0.15, 0.85);
    }

    [GeneratedRegex(@"^\[info\] (\d+)$", RegexOptions.Multiline)]
    private static partial Regex CubeCountLine();

    [GeneratedRegex(@"cubes standing\s+(\d+)")]
    private static partial Regex StandingLine();
}
