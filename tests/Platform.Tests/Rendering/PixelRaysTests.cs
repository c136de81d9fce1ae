using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Pixel rays: where points land on the image, the turn between two views, and the view a camera that keeps orbiting gives next.</summary>
public class PixelRaysTests
{
    private static readonly Vector3 Pivot = new(40, 20, 30);
    private static readonly Vector3 BoxMin = Vector3.Zero;
    private static readonly Vector3 BoxMax = new(80, 40, 60);

    [Theory]
    [InlineData(0f, 1f, 0f, 3f)] // about the vertical
    [InlineData(0.3f, 1f, -0.5f, -2.5f)] // about a tilted axis
    [InlineData(1f, 0.2f, 0.1f, 4f)]
    public void Extrapolating_a_steady_orbit_gives_its_next_views(float ax, float ay, float az, float degreesPerStep)
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), degreesPerStep * MathUtil.Deg2Rad);
        var views = new PixelRays[4];
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0);
        for (var i = 0; i < views.Length; i++, rotation = step * rotation) views[i] = Orbit(rotation);

        Assert.True(views[1].PixelShift(views[2], BoxMin, BoxMax) > 1, "the views move");
        Assert.True(views[1].Extrapolated(views[0]).PixelShift(views[2], BoxMin, BoxMax) < 0.05f);
        Assert.True(views[1].Extrapolated(views[0], 2).PixelShift(views[3], BoxMin, BoxMax) < 0.1f);
        Assert.Equal(0, views[1].Extrapolated(views[1]).PixelShift(views[1], BoxMin, BoxMax), 3);

        // The turn between two views, as a rotation vector about the point they look at, turns on to the next ones.
        var (turn, pivot) = views[1].TurnFrom(views[0]) ?? throw new InvalidOperationException("no turn found");
        Assert.Equal(MathF.Abs(degreesPerStep) * MathUtil.Deg2Rad, turn.Length(), 4);
        Assert.True(views[1].Turned(turn, pivot).PixelShift(views[2], BoxMin, BoxMax) < 0.05f);
        Assert.True(views[1].Turned(turn * 2, pivot).PixelShift(views[3], BoxMin, BoxMax) < 0.1f);
        Assert.Null(views[1].TurnFrom(views[1]));
    }

    [Fact]
    public void A_point_projects_to_the_pixel_whose_ray_runs_through_it()
    {
        var view = Orbit(Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0));
        var (origin, direction, _) = view.Ray(123, 45);
        Assert.True(view.TryProject(origin + direction * 57, out var pixel));
        Assert.Equal(123.5f, pixel.X, 3);
        Assert.Equal(45.5f, pixel.Y, 3);

        var eye = new PixelRays(false, Vector3.Zero, Vector3.UnitZ, new Vector3(0.01f, 0, 0), new Vector3(0, 0.01f, 0), 0.1f, 100, 100);
        Assert.False(eye.TryProject(new Vector3(0, 0, -1), out _));
        Assert.True(float.IsPositiveInfinity(eye.PixelShift(view, BoxMin, BoxMax)));
    }

    // A camera 100 cells from the pivot looking at it, as the level camera orbits, four pixels to a cell.
    private static PixelRays Orbit(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Cross(up, forward);
        return new PixelRays(true, Pivot - forward * 100, forward, right * 0.25f, up * 0.25f, 0, 400, 300);
    }
}
