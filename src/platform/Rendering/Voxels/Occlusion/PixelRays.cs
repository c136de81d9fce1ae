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

    /// <summary>
    /// How far, in pixels, the image of any point of a box moves from these rays to others: the largest move of
    /// its corners (a bound for every point inside, the image being affine in the point, or for perspective
    /// in front of both eyes, near enough). Infinite when a corner is behind an eye or the images differ in size.
    /// </summary>
    public float PixelShift(in PixelRays other, Vector3 boxMin, Vector3 boxMax)
    {
        if (Orthographic != other.Orthographic || Width != other.Width || Height != other.Height) return float.PositiveInfinity;
        var largest = 0f;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? boxMin.X : boxMax.X, (corner & 2) == 0 ? boxMin.Y : boxMax.Y, (corner & 4) == 0 ? boxMin.Z : boxMax.Z);
            if (!TryProject(p, out var a) || !other.TryProject(p, out var b)) return float.PositiveInfinity;
            largest = MathF.Max(largest, Vector2.Distance(a, b));
        }
        return largest;
    }

    /// <summary>
    /// The rays <paramref name="steps"/> steps further along the motion from <paramref name="previous"/> to these,
    /// as a camera that keeps orbiting gives: the same turn again about the point both views look at (where
    /// their centre rays pass closest), with the same zoom; a view that only moved keeps moving straight.
    /// </summary>
    public PixelRays Extrapolated(in PixelRays previous, float steps = 1f)
    {
        var turn = Matrix4x4.Transpose(Frame(previous)) * Frame(this);
        var zoom = MathF.Pow(StepX.Length() / MathF.Max(previous.StepX.Length(), 1e-20f), steps);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(turn));
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));
        var axis = new Vector3(q.X, q.Y, q.Z) * MathF.Sign(q.W == 0 ? 1 : q.W);
        // Centre rays run through Origin along Direction; their closest approach is the orbit's centre.
        var w = previous.Origin - Origin;
        float a = Vector3.Dot(previous.Direction, previous.Direction), b = Vector3.Dot(previous.Direction, Direction);
        float c = Vector3.Dot(Direction, Direction), d = Vector3.Dot(previous.Direction, w), e = Vector3.Dot(Direction, w);
        var denominator = a * c - b * b;
        if (angle < 1e-6f || axis.LengthSquared() < 1e-12f || denominator <= 1e-9f * a * c)
            return this with { Origin = Origin + (Origin - previous.Origin) * steps, StepX = StepX * zoom, StepY = StepY * zoom };
        var ahead = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * steps);
        var pivot = Origin + Direction * ((a * e - b * d) / denominator);
        return this with
        {
            Origin = pivot + Vector3.Transform(Origin - pivot, ahead),
            Direction = Vector3.Transform(Direction, ahead),
            StepX = Vector3.Transform(StepX, ahead) * zoom,
            StepY = Vector3.Transform(StepY, ahead) * zoom,
        };
    }

    /// <summary>
    /// The turn from <paramref name="previous"/> to these rays as a rotation vector (axis times angle in radians, in
    /// their space) and the point it turns about (where the two centre rays pass closest); null when the view did
    /// not turn or its centre rays run side by side.
    /// </summary>
    public (Vector3 Turn, Vector3 Pivot)? TurnFrom(in PixelRays previous)
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.Transpose(Frame(previous)) * Frame(this)));
        if (q.W < 0) q = -q;
        var axis = new Vector3(q.X, q.Y, q.Z);
        var angle = 2f * MathF.Atan2(axis.Length(), q.W);
        var w = previous.Origin - Origin;
        float a = Vector3.Dot(previous.Direction, previous.Direction), b = Vector3.Dot(previous.Direction, Direction);
        float c = Vector3.Dot(Direction, Direction), d = Vector3.Dot(previous.Direction, w), e = Vector3.Dot(Direction, w);
        var denominator = a * c - b * b;
        if (angle < 1e-6f || denominator <= 1e-9f * a * c) return null;
        return (Vector3.Normalize(axis) * angle, Origin + Direction * ((a * e - b * d) / denominator));
    }

    /// <summary>These rays turned by a rotation vector (axis times angle in radians) about a point.</summary>
    public PixelRays Turned(Vector3 turn, Vector3 pivot)
    {
        var angle = turn.Length();
        if (angle < 1e-9f) return this;
        var rotation = Quaternion.CreateFromAxisAngle(turn / angle, angle);
        return this with
        {
            Origin = pivot + Vector3.Transform(Origin - pivot, rotation),
            Direction = Vector3.Transform(Direction, rotation),
            StepX = Vector3.Transform(StepX, rotation),
            StepY = Vector3.Transform(StepY, rotation),
        };
    }

    // An orthonormal frame (rows: view direction, right, up) built the same way for any rays.
    private static Matrix4x4 Frame(in PixelRays rays)
    {
        var d = Vector3.Normalize(rays.Direction);
        var x = Vector3.Normalize(rays.StepX - Vector3.Dot(rays.StepX, d) * d);
        var y = Vector3.Cross(d, x);
        return new Matrix4x4(d.X, d.Y, d.Z, 0, x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, 0, 0, 0, 1);
    }
}
