/*
 * Checks the sprite that RoundedPanel.Sprite builds for a corner radius by reading its texture's
 * alpha at chosen pixels, then checks that a repeated radius returns the same object and that
 * radius 0 is refused.
 */
namespace Platform.Tests.UI;

public sealed class RoundedPanelTests
{
    [Fact]
    public void The_panel_sprite_is_clear_outside_its_rounded_corners_solid_inside_and_sliced_at_the_radius()
    {
        var sprite = RoundedPanel.Sprite(8);
        var texture = sprite.Texture;
        var size = texture.Width;

        // Radius 8 gives 2 * 8 + 2 = 18, so two pixels lie between the borders.
        Assert.Equal(18, size);
        Assert.Equal(new System.Numerics.Vector4(8), sprite.Border);
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, texture.GetPixel(x, y).A);
        foreach (var (x, y) in new[] { (size / 2, size / 2), (size / 2, 0), (0, size / 2), (size - 1, size / 2) })
            Assert.Equal(255, texture.GetPixel(x, y).A);
        // The rim is smoothed: some pixels are partly covered.
        var partial = Enumerable.Range(0, size).Count(x => texture.GetPixel(x, 2).A is > 0 and < 255);
        Assert.InRange(partial, 1, size);
        Assert.Same(sprite, RoundedPanel.Sprite(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => RoundedPanel.Sprite(0));
    }
}
