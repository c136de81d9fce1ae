using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The view ray through the centre of every pixel of a width x height image, as the rasteriser samples it.
/// Pixel (i, j), counted from the bottom-left, has centre offset (i + 0.5 - width/2, j + 0.5 - height/2) in
/// pixels; its ray starts at <see cref="Origin"/> + offset . (<see cref="StepX"/>, <see cref="StepY"/>) with an
/// orthographic camera (direction <see cref="Direction"/>), or at the eye with direction
/// <see cref="Direction"/> + offset . steps with a perspective one, beginning at the near plane.
/// </summary>
public readonly record struct PixelRays(
    bool Orthographic, Vector3 Origin, Vector3 Direction, Vector3 StepX, Vector3 StepY, float Near, int Width, int Height)
{
    /// <summary>Rays of a camera with the window's rules: right is up x forward, the near plane at <paramref name="near"/>.</summary>
    public static PixelRays Of(Camera camera, int width, int height, float near)
    {
        var t = camera.Transform;
        var forward = Vector3.Normalize(t.Forward);
        var up = Vector3.Normalize(t.Up);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        if (camera.Orthographic)
        {
            var pixel = camera.OrthographicSize * 2f / height;
            return new PixelRays(true, t.Position + forward * near, forward, right * pixel, up * pixel, 0f, width, height);
        }

        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var step = tan * 2f / height;
        return new PixelRays(false, t.Position, forward, right * step, up * step, near, width, height);
    }

    /// <summary>The same rays in another space (e.g. a volume's) through an affine world-to-space matrix.</summary>
    public PixelRays Transformed(Matrix4x4 worldToSpace) => this with
    {
        Origin = Vector3.Transform(Origin, worldToSpace),
        Direction = Vector3.TransformNormal(Direction, worldToSpace),
        StepX = Vector3.TransformNormal(StepX, worldToSpace),
        StepY = Vector3.TransformNormal(StepY, worldToSpace),
    };

    /// <summary>Start and direction of the ray through pixel (i, j); the ray begins at parameter <paramref name="start"/>.</summary>
    public (Vector3 Origin, Vector3 Direction, float Start) Ray(int i, int j)
    {
        var offset = StepX * (i + 0.5f - Width * 0.5f) + StepY * (j + 0.5f - Height * 0.5f);
        if (Orthographic) return (Origin + offset, Direction, 0f);
        var direction = Direction + offset;
        // The near plane is at distance Near along the forward axis, which this ray covers at Near per unit t.
        return (Origin, direction, Near);
    }

    /// <summary>Where a point lands on the image, in pixels from the bottom-left (pixel i's centre at i + 0.5); false behind the eye.</summary>
    public bool TryProject(Vector3 point, out Vector2 pixel)
    {
        var basis = new Matrix4x4(
            StepX.X, StepX.Y, StepX.Z, 0,
            StepY.X, StepY.Y, StepY.Z, 0,
            Direction.X, Direction.Y, Direction.Z, 0,
            0, 0, 0, 1);
        pixel = default;
        if (!Matrix4x4.Invert(basis, out var inverse)) return false;
        var c = Vector3.Transform(point - Origin, inverse);
        if (!Orthographic)
        {
            if (c.Z <= 1e-6f) return false;
            c /= c.Z;
        }
        pixel = new Vector2(c.X + Width * 0.5f, c.Y + Height * 0.5f);
        return true;
    }
}
