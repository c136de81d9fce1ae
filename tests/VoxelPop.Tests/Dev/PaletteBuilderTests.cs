/*
 * Builds palettes from colour lists and looks each colour up again through IndexOf and Palette. A
 * short list must come back exactly, while a list larger than the palette may only come back
 * approximately, within a fixed distance.
 */
using Platform;
using VoxelPop.Dev;

namespace VoxelPop.Tests.Dev;

public sealed class PaletteBuilderTests
{
    [Fact]
    public void Few_colours_are_kept_exactly()
    {
        // Four entries but three distinct colours: one is repeated, and the half-transparent black
        // checks that alpha is kept.
        Color32[] colors = [new(10, 20, 30), new(200, 0, 0), new(10, 20, 30), new(0, 0, 0, 128)];

        var palette = PaletteBuilder.Build(colors);

        Assert.All(colors, c => Assert.Equal(c, palette.Palette[palette.IndexOf(c)]));
        Assert.Equal(3, colors.Select(palette.IndexOf).Distinct().Count());
    }

    [Fact]
    public void Many_colours_are_drawn_with_a_near_palette_entry()
    {
        // 4096 colours over the whole cube of shades, far more than a palette holds.
        var colors = (from r in Enumerable.Range(0, 16) from g in Enumerable.Range(0, 16) from b in Enumerable.Range(0, 16)
                      select new Color32((byte)(r * 17), (byte)(g * 17), (byte)(b * 17))).ToArray();

        var palette = PaletteBuilder.Build(colors);

        Assert.All(colors, c =>
        {
            var index = palette.IndexOf(c);
            // Index 0 is not allowed, so at most 255 entries serve 4096 colours, about 16 each.
            Assert.InRange(index, 1, 255);
            var e = palette.Palette[index];
            // The differences of the three channels are added up, so 96 allows 32 per channel on
            // average.
            Assert.InRange(Math.Abs(e.R - c.R) + Math.Abs(e.G - c.G) + Math.Abs(e.B - c.B), 0, 96);
        });
    }
}
