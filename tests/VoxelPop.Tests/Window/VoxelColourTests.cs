using Platform;
using Platform.Rendering;
using Platform.Vox;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>
/// Faces merge whatever their cubes' colours, so each pixel looks its colour up by the cell behind it: a wall of
/// cubes in 160 colours over two chunks, drawn as one quad per chunk, must show every cube in its own colour where it
/// stands, shaded for the face's direction exactly as the byte rounding gives (components picked to shade to a half);
/// and so must a wall of one colour, whose quads carry it instead.
/// </summary>
public sealed class VoxelColourTests
{
    private const int Wide = 20, High = 8;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_cube_of_a_wall_shows_its_own_shaded_colour_where_it_stands(bool manyColours)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "wall.vox");
        var shot = Path.Combine(dir.Path, "wall.png");
        var palette = new Color32[VoxPalette.Count];
        Array.Fill(palette, new Color32(255, 255, 255));
        var colours = Enumerable.Range(0, Wide * High)
            .Select(i => manyColours ? new Color32((byte)(75 + 10 * (i % 17)), (byte)(85 + 20 * (i / Wide)), (byte)(255 - 10 * (i % 13))) : new Color32(85, 125, 255))
            .ToArray();
        colours.CopyTo(palette, 1);
        // Files stand z up: cube i at x = i % 20, height i / 20.
        var voxels = Enumerable.Range(0, Wide * High).Select(i => new Voxel(i % Wide, 0, i / Wide, (byte)(i + 1))).ToArray();
        VoxWriter.Write(path, [new VoxModel(Wide, 1, High, voxels)], new VoxPalette(palette));

        var result = GameProcess.Run(["--model", path, "--level", "1", "--offline", "--frames", "20", "--screenshot", shot,
            "--data-dir", dir.Path, "--Window:Width=960", "--Window:Height=540"], window: true, TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var picture = Screenshot.Load(shot);
        // The level camera looks along +z at the wall's middle and fits the wall, as wide as it is, into the window.
        const float cube = 0.2f;
        var (screenAspect, wallAspect) = ((float)picture.Width / picture.Height, (float)Wide / High);
        var halfHeight = screenAspect >= wallAspect ? 1.5f + High * cube / 2 : 0.5f + wallAspect / screenAspect * High * cube / 2;
        var pixel = halfHeight * 2 / picture.Height;
        var wrong = new List<string>();
        for (var i = 0; i < colours.Length; i++)
        {
            var x = (int)MathF.Round(picture.Width / 2f + ((i % Wide + 0.5f) * cube - Wide * cube / 2) / pixel);
            var y = (int)MathF.Round(picture.Height / 2f - ((i / Wide + 0.5f) * cube - High * cube / 2) / pixel);
            var expected = colours[i].Shade(FaceDirection.NegativeZ.Brightness());
            foreach (var (dx, dy) in new[] { (0, 0), (-6, -6), (6, 6), (-6, 6), (6, -6) })
                if (picture.At(x + dx, y + dy) is var seen && seen != expected) wrong.Add($"cube {i} at ({x + dx}, {y + dy}): {seen}, not {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
