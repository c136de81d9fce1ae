using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The next-level modal as the window draws it.</summary>
public sealed class ModalWindowTests
{
    private static bool Near(Color32 actual, Color32 expected, int tolerance = 12) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance &&
        Math.Abs(actual.B - expected.B) <= tolerance;

    [Fact]
    public void The_shown_modal_draws_its_panel_and_ok_button_over_a_dimmed_screen_scaled_to_the_window()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "modal.png");

        // The level ends at frame 20; eighty frames later (at most 60 a second) the half-second entrance is over.
        var result = GameProcess.Run(["--level", "1", "--finish-at", "20", "--frames", "100", "--screenshot", shot,
            "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540"], window: true, TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        // The canvas scales 1280 x 720 units by 0.75: the 540 x 340 popup is 405 x 255 pixels about the centre.
        Assert.True(Near(picture.At(480 - 180, 270), new Color32(252, 249, 242)), $"panel: {picture.At(300, 270)}");
        Assert.True(Near(picture.At(480 + 180, 270 - 40), new Color32(252, 249, 242)), $"panel: {picture.At(660, 230)}");
        // OK button, 82 units below the centre, left of its label.
        Assert.True(Near(picture.At(480 - 80, 270 + 61), new Color32(64, 178, 104)), $"button: {picture.At(400, 331)}");
        // Outside the panel: the backdrop dims the screen; its rounded corner lets the backdrop show.
        Assert.True(picture.At(20, 520) is { R: < 40, G: < 40, B: < 50 }, $"backdrop: {picture.At(20, 520)}");
        Assert.False(Near(picture.At(480 - 202, 270 - 127), new Color32(252, 249, 242), 40), "the corner is rounded");
        // Title text in the font: dark ink pixels inside the panel's top band.
        var ink = Enumerable.Range(380, 200).Count(x => picture.At(x, 270 - 69) is { R: < 120, G: < 120 });
        Assert.InRange(ink, 10, 190);
    }
}
