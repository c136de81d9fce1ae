using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The mediation stand-in's ads as the window shows them.</summary>
public sealed class AdsWindowTests
{
    [Fact]
    public void An_interstitial_covers_the_level_and_the_banner_sits_on_a_white_strip_at_the_bottom()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "ads.png");

        var result = GameProcess.Run(["--level", "1", "--offline", "--ads-at", "150", "--frames", "170", "--screenshot", shot,
            "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540"], window: true, TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        // Rows count from the top of the picture; the card is a button, tinted slightly by its state.
        AssertNear(new Color32(66, 135, 245), picture.At(480, 350));
        AssertNear(Color32.White, picture.At(40, 520));
        AssertNear(new Color32(90, 200, 120), picture.At(340, 520));
    }

    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) < 45,
            $"expected about {expected}, found {actual}");
}
