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
        var shown = result.Output.Split('\n').Where(l => l.StartsWith("fragment ")).Select(l => l.Split(' '))
            .ToDictionary(f => new Platform.Color32(byte.Parse(f[1]), byte.Parse(f[2]), byte.Parse(f[3])), f => int.Parse(f[4]));
        var colour = new Platform.Color32(200, 120, 60);
        // Top, side along x and side along z, shaded as fragments are.
        var expected = new[] { 1.0f, 0.8f, 0.7f }.Select(colour.Shade).ToHashSet();
        Assert.True(expected.SetEquals(shown.Keys), "colours shown: " + string.Join(", ", shown.Select(s => $"{s.Key} on {s.Value}")));
        Assert.All(shown.Values, pixels => Assert.True(pixels > 500, $"a face covers only {pixels} pixels"));
    }
}
