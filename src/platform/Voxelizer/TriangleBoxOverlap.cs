using System.Numerics;

namespace Platform.Voxelizer;

/// <summary>
/// Whether a triangle touches an axis-aligned box, by the separating axis theorem: the box's three axes, the
/// triangle's normal and the nine cross products of box axes and triangle edges. No separating axis means overlap.
/// </summary>
internal static class TriangleBoxOverlap
{
    public static bool Overlaps(Vector3 boxCenter, Vector3 half, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = a - boxCenter;
        var v1 = b - boxCenter;
        var v2 = c - boxCenter;

        // The box's own axes: the triangle's extent against the box's.
        if (MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > half.X || MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -half.X) return false;
        if (MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > half.Y || MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -half.Y) return false;
        if (MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > half.Z || MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -half.Z) return false;

        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        if (!EdgeAxes(e0, v0, v1, v2, half) || !EdgeAxes(e1, v0, v1, v2, half) || !EdgeAxes(e2, v0, v1, v2, half)) return false;

        // The triangle's plane against the box: the box's projected radius on the normal reaches the plane or not.
        var normal = Vector3.Cross(e0, e1);
        var radius = half.X * MathF.Abs(normal.X) + half.Y * MathF.Abs(normal.Y) + half.Z * MathF.Abs(normal.Z);
        return MathF.Abs(Vector3.Dot(normal, v0)) <= radius;
    }

    /// <summary>The axes x × e, y × e and z × e for one edge e.</summary>
    private static bool EdgeAxes(Vector3 e, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 half)
    {
        var ax = MathF.Abs(e.X);
        var ay = MathF.Abs(e.Y);
        var az = MathF.Abs(e.Z);
        // x × e = (0, -e.z, e.y)
        if (Separated(-e.Z * v0.Y + e.Y * v0.Z, -e.Z * v1.Y + e.Y * v1.Z, -e.Z * v2.Y + e.Y * v2.Z, half.Y * az + half.Z * ay)) return false;
        // y × e = (e.z, 0, -e.x)
        if (Separated(e.Z * v0.X - e.X * v0.Z, e.Z * v1.X - e.X * v1.Z, e.Z * v2.X - e.X * v2.Z, half.X * az + half.Z * ax)) return false;
        // z × e = (-e.y, e.x, 0)
        if (Separated(-e.Y * v0.X + e.X * v0.Y, -e.Y * v1.X + e.X * v1.Y, -e.Y * v2.X + e.X * v2.Y, half.X * ay + half.Y * ax)) return false;
        return true;
    }

    private static bool Separated(float p0, float p1, float p2, float radius) =>
        MathF.Min(p0, MathF.Min(p1, p2)) > radius || MathF.Max(p0, MathF.Max(p1, p2)) < -radius;
}
