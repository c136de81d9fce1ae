using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>Explosion fragments go to the renderer in one vertex buffer: each must still show its faces in their shades.</summary>
public sealed class FragmentDrawingTests
{
    [Fact]
    public void An_explosion_fragment_shows_its_three_faces_turned_to_the_camera_each_in_its_own_shade()
    {
        var result = GameProcess.RunProgram("WindowProbe.dll", ["320", "240"], window: true, TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var sides = result.Output.Split('\n').Where(l => l.StartsWith("fragment ")).Select(l => l.Split(' '))
            .GroupBy(f => f[1], f => (Colour: new Platform.Color32(byte.Parse(f[2]), byte.Parse(f[3]), byte.Parse(f[4])), Pixels: int.Parse(f[5])))
            .ToList();
        var colour = new Platform.Color32(200, 120, 60);
        // Top, side along x and side along z, shaded as fragments are; seen from four sides, each its own three faces.
        var expected = new[] { 1.0f, 0.8f, 0.7f }.Select(colour.Shade).ToHashSet();
        Assert.Equal(4, sides.Count);
        foreach (var side in sides)
        {
            var shown = side.ToList();
            Assert.True(expected.SetEquals(shown.Select(s => s.Colour)), $"from yaw {side.Key} colours shown: " + string.Join(", ", shown.Select(s => $"{s.Colour} on {s.Pixels}")));
            Assert.All(shown, s => Assert.True(s.Pixels > 500, $"from yaw {side.Key} a face covers only {s.Pixels} pixels"));
        }
    }
}
