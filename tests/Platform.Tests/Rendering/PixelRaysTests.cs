using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Pixel rays: where points land on the image.</summary>
public class PixelRaysTests
{
    private static readonly Vector3 Pivot = new(40, 20, 30);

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
