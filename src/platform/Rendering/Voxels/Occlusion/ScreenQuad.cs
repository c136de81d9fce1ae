using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform.Rendering;

/// <summary>
/// Where a chunk's quad lies on the image: the rows and columns whose pixel centres it may cover, its nearest depth
/// and its index in the chunk. All the raster keeps of every quad; a band works a quad's edges out again only when it
/// draws it.
/// </summary>
internal struct QuadBox
{
    public short FirstRow, EndRow, FirstColumn, EndColumn;
    public float Near;
    public int Quad;

    /// <summary>Takes the corners' image positions and depths; false when the quad reaches no pixel centre of a width x height image.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Bound(Vector128<float> x, Vector128<float> y, Vector128<float> z, int width, int height) =>
        Bound(Vector128.Create(Lanes.Least(x), Lanes.Greatest(x), Lanes.Least(y), Lanes.Greatest(y)), Lanes.Least(z), width, height);

    /// <summary>As the other, from the corners' least and greatest x, least and greatest y, and their nearest depth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Bound(Vector128<float> extremes, float near, int width, int height)
    {
        // Columns and rows whose centres the quad, grown by the slack, may reach: its corners' least and greatest x
        // and y, grown, rounded up, and kept within the image (before narrowing, so no far corner wraps around).
        const float slack = VisibleQuadRaster.EdgeSlack;
        var edges = Vector128.Ceiling(extremes + Vector128.Create(-slack, slack, -slack, slack) - Vector128.Create(0.5f));
        var kept = Vector128.ConvertToInt32(Vector128.MinNative(Vector128.MaxNative(edges, Vector128<float>.Zero), Vector128.Create((float)width, width, height, height)));
        FirstColumn = (short)kept.GetElement(0);
        EndColumn = (short)kept.GetElement(1);
        FirstRow = (short)kept.GetElement(2);
        EndRow = (short)kept.GetElement(3);
        Near = near;
        return EndRow > FirstRow && EndColumn > FirstColumn;
    }
}

/// <summary>
/// A quad on the image as a band draws it: its box, its four edges as functions a x + b y + c not negative inside,
/// depth as a plane over the image, and its global index.
/// </summary>
internal struct ScreenQuad
{
    // Edge functions a x + b y + c, offsets c for pixel centres inside by the slack.
    public Vector128<float> EdgeA, EdgeB, Inside;
    public float Depth0, DepthX, DepthY, Near;
    public short FirstRow, EndRow, FirstColumn, EndColumn;
    public int Id;

    /// <summary>Takes the corners' image positions and depths; false when the quad is edge-on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Prepare(Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        float abX = x[1] - x[0], abY = y[1] - y[0], abZ = z[1] - z[0];
        float acX = x[2] - x[0], acY = y[2] - y[0], acZ = z[2] - z[0];
        var area = abX * acY - abY * acX;
        if (MathF.Abs(area) < 1e-6f) return false; // edge-on
        DepthX = (abZ * acY - acZ * abY) / area;
        DepthY = (acZ * abX - abZ * acX) / area;
        Depth0 = z[0] - DepthX * x[0] - DepthY * y[0];
        // Edge p -> q: the inside of a counter-clockwise outline lies to its left.
        var nextX = Vector128.Shuffle(x, Vector128.Create(1, 2, 3, 0));
        var nextY = Vector128.Shuffle(y, Vector128.Create(1, 2, 3, 0));
        var turn = Vector128.Create(area > 0 ? 1f : -1f);
        EdgeA = (y - nextY) * turn;
        EdgeB = (nextX - x) * turn;
        Inside = -(EdgeA * x + EdgeB * y) - Vector128.Sqrt(EdgeA * EdgeA + EdgeB * EdgeB) * VisibleQuadRaster.EdgeSlack;
        return true;
    }

    /// <summary>As <see cref="Prepare"/> on an orthographic image, where a direction's quads share edge slopes and depth plane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrepareFlat(in FlatDirection flat, Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        (DepthX, DepthY) = (flat.DepthX, flat.DepthY);
        Depth0 = z.ToScalar() - DepthX * x.ToScalar() - DepthY * y.ToScalar();
        (EdgeA, EdgeB) = (flat.EdgeA, flat.EdgeB);
        Inside = -(EdgeA * x + EdgeB * y) - flat.Slack;
    }

    public void Take(in QuadBox box, int id)
    {
        (FirstRow, EndRow, FirstColumn, EndColumn, Near, Id) = (box.FirstRow, box.EndRow, box.FirstColumn, box.EndColumn, box.Near, id);
    }
}

/// <summary>
/// What an orthographic image's quads of one direction share: the image steps from a quad's first corner to the others
/// per cube along its two axes, edges whose slopes and offsets for the slack follow from those, the depth plane's
/// slopes and the area of a one-cube quad.
/// </summary>
internal readonly struct FlatDirection
{
    public readonly Vector128<float> SecondX, SecondY, SecondZ, FourthX, FourthY, FourthZ, EdgeA, EdgeB, Slack;
    // A quad's least and greatest x and y, and its nearest depth, are its first corner's plus these per cube of each step.
    public readonly Vector128<float> SecondExtremes, FourthExtremes;
    public readonly float SecondNear, FourthNear;
    public readonly float DepthX, DepthY, Area;

    private FlatDirection(Vector3 second, Vector3 fourth)
    {
        Vector128<float> toSecond = Vector128.Create(0f, 1, 1, 0), toFourth = Vector128.Create(0f, 0, 1, 1);
        (SecondX, SecondY, SecondZ) = (toSecond * second.X, toSecond * second.Y, toSecond * second.Z);
        (FourthX, FourthY, FourthZ) = (toFourth * fourth.X, toFourth * fourth.Y, toFourth * fourth.Z);
        // A one-cube quad's, as Prepare works them out; a larger one's edges are these scaled by its sizes.
        var ac = second + fourth;
        Area = second.X * ac.Y - second.Y * ac.X;
        var turn = Vector128.Create(Area > 0 ? 1f : -1f);
        DepthX = (second.Z * ac.Y - ac.Z * second.Y) / Area;
        DepthY = (ac.Z * second.X - second.Z * ac.X) / Area;
        var x = SecondX + FourthX;
        var y = SecondY + FourthY;
        EdgeA = (y - Vector128.Shuffle(y, Vector128.Create(1, 2, 3, 0))) * turn;
        EdgeB = (Vector128.Shuffle(x, Vector128.Create(1, 2, 3, 0)) - x) * turn;
        Slack = Vector128.Sqrt(EdgeA * EdgeA + EdgeB * EdgeB) * VisibleQuadRaster.EdgeSlack;
        SecondExtremes = Extremes(second);
        FourthExtremes = Extremes(fourth);
        (SecondNear, FourthNear) = (MathF.Min(0, second.Z), MathF.Min(0, fourth.Z));

        static Vector128<float> Extremes(Vector3 step) => Vector128.Create(MathF.Min(0, step.X), MathF.Max(0, step.X), MathF.Min(0, step.Y), MathF.Max(0, step.Y));
    }

    /// <summary>Where steps of one cube along each axis land on the image (toX, toY, toZ), for a direction's faces.</summary>
    public static FlatDirection Of(FaceDirection direction, Vector3 toX, Vector3 toY, Vector3 toZ)
    {
        Vector3 Step(int axis) => new(toX[axis], toY[axis], toZ[axis]);
        return new FlatDirection(Step(PackedQuad.SecondAxis(direction)), Step(PackedQuad.FourthAxis(direction)));
    }
}

/// <summary>
/// Where a view puts the corners of chunks' quads: image x and y in pixels from the bottom-left, and depth (inverse
/// depth, negated, for a perspective eye). Projecting a quad and drawing it later place its corners alike.
/// </summary>
internal sealed class CornerPlacement
{
    private readonly FlatDirection[] _flat = new FlatDirection[FaceDirections.Count];
    private bool _orthographic;
    private Vector3 _toX, _toY, _toZ;
    private Vector128<float> _near, _halfWidth, _halfHeight, _baseX, _baseY, _baseZ;

    /// <summary>How a quad fared.</summary>
    public enum Placed { OnImage, EdgeOn, BehindNearPlane }

    public bool Orthographic => _orthographic;

    public void Begin(in PixelRays rays, Vector3 toX, Vector3 toY, Vector3 toZ)
    {
        (_orthographic, _toX, _toY, _toZ) = (rays.Orthographic, toX, toY, toZ);
        _near = Vector128.Create(rays.Near);
        _halfWidth = Vector128.Create(rays.Width * 0.5f);
        _halfHeight = Vector128.Create(rays.Height * 0.5f);
        // (p - origin) . to = p . to - origin . to; orthographic images are measured from the bottom-left here.
        _baseX = Vector128.Create(-Vector3.Dot(rays.Origin, toX)) + (_orthographic ? _halfWidth : Vector128<float>.Zero);
        _baseY = Vector128.Create(-Vector3.Dot(rays.Origin, toY)) + (_orthographic ? _halfHeight : Vector128<float>.Zero);
        _baseZ = Vector128.Create(-Vector3.Dot(rays.Origin, toZ));
        if (_orthographic)
            for (var d = 0; d < FaceDirections.Count; d++) _flat[d] = FlatDirection.Of((FaceDirection)d, toX, toY, toZ);
    }

    public ref readonly FlatDirection Flat(FaceDirection direction) => ref _flat[(int)direction];

    /// <summary>Where a chunk's lowest corner lands (x, y, depth) on an orthographic image.</summary>
    public Vector128<float> ChunkAt(Vector3 origin) =>
        Vector128.Create(origin.X) * Vector128.Create(_toX.X, _toY.X, _toZ.X, 0) + Vector128.Create(origin.Y) * Vector128.Create(_toX.Y, _toY.Y, _toZ.Y, 0)
        + Vector128.Create(origin.Z) * Vector128.Create(_toX.Z, _toY.Z, _toZ.Z, 0) + Vector128.Create(_baseX.ToScalar(), _baseY.ToScalar(), _baseZ.ToScalar(), 0);

    /// <summary>
    /// The four corners of a quad of the chunk at <paramref name="origin"/> (landing at <paramref name="chunkAt"/> on
    /// an orthographic image), in drawing order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Placed Corners(ulong quad, Vector3 origin, Vector128<float> chunkAt, out Vector128<float> x, out Vector128<float> y, out Vector128<float> z)
    {
        if (_orthographic)
        {
            // A direction's quads share the image steps along their axes: each corner is the first plus whole cubes.
            ref readonly var flat = ref _flat[(int)PackedQuad.Direction(quad)];
            var (px, py, pz, toSecond, toFourth) = PackedQuad.Steps(quad);
            var first = chunkAt + px * Vector128.Create(_toX.X, _toY.X, _toZ.X, 0) + py * Vector128.Create(_toX.Y, _toY.Y, _toZ.Y, 0)
                + pz * Vector128.Create(_toX.Z, _toY.Z, _toZ.Z, 0);
            Vector128<float> second = Vector128.Create((float)toSecond), fourth = Vector128.Create((float)toFourth);
            x = Vector128.Create(first.GetElement(0)) + second * flat.SecondX + fourth * flat.FourthX;
            y = Vector128.Create(first.GetElement(1)) + second * flat.SecondY + fourth * flat.FourthY;
            z = Vector128.Create(first.GetElement(2)) + second * flat.SecondZ + fourth * flat.FourthZ;
            return MathF.Abs(flat.Area * toSecond * toFourth) < 1e-6f ? Placed.EdgeOn : Placed.OnImage;
        }
        // Corners are chunk-local; moved to the volume (exactly: whole numbers) they land as the renderer's vertices do.
        var (cx, cy, cz) = PackedQuad.CornerLanes(quad);
        cx += Vector128.Create(origin.X);
        cy += Vector128.Create(origin.Y);
        cz += Vector128.Create(origin.Z);
        x = cx * _toX.X + cy * _toX.Y + cz * _toX.Z + _baseX;
        y = cx * _toY.X + cy * _toY.Y + cz * _toY.Z + _baseY;
        z = cx * _toZ.X + cy * _toZ.Y + cz * _toZ.Z + _baseZ;
        if (Vector128.LessThanOrEqualAny(z, _near)) return Placed.BehindNearPlane;
        // In front of the near plane the image is the view offset over depth, and the inverse depth is affine over the
        // image (its negative nearer when smaller).
        x = x / z + _halfWidth;
        y = y / z + _halfHeight;
        z = -Vector128<float>.One / z;
        return Placed.OnImage;
    }

    /// <summary>
    /// Where a quad of the chunk landing at <paramref name="chunkAt"/> lies on an orthographic image, from its first
    /// corner and steps alone; false when it is edge-on or reaches no pixel centre.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool BoxFlat(ulong quad, Vector128<float> chunkAt, int width, int height, ref QuadBox box)
    {
        ref readonly var flat = ref _flat[(int)PackedQuad.Direction(quad)];
        var (px, py, pz, toSecond, toFourth) = PackedQuad.Steps(quad);
        if (MathF.Abs(flat.Area * toSecond * toFourth) < 1e-6f) return false;
        var first = chunkAt + px * Vector128.Create(_toX.X, _toY.X, _toZ.X, 0) + py * Vector128.Create(_toX.Y, _toY.Y, _toZ.Y, 0)
            + pz * Vector128.Create(_toX.Z, _toY.Z, _toZ.Z, 0);
        var extremes = Vector128.Shuffle(first, Vector128.Create(0, 0, 1, 1)) + toSecond * flat.SecondExtremes + toFourth * flat.FourthExtremes;
        return box.Bound(extremes, first.GetElement(2) + toSecond * flat.SecondNear + toFourth * flat.FourthNear, width, height);
    }

    /// <summary>The quad of <paramref name="box"/> as a band draws it; false when it is edge-on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Draw(in RasterChunk chunk, Vector128<float> chunkAt, in QuadBox box, ref ScreenQuad screen)
    {
        var quad = chunk.Quads[chunk.First + box.Quad];
        Corners(quad, chunk.Origin, chunkAt, out var x, out var y, out var z);
        screen.Take(box, chunk.QuadBase + box.Quad);
        if (!_orthographic) return screen.Prepare(x, y, z);
        screen.PrepareFlat(_flat[(int)PackedQuad.Direction(quad)], x, y, z);
        return true;
    }
}

internal static class Lanes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Least(Vector128<float> v)
    {
        var pairs = Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2)));
        return Vector128.MinNative(pairs, Vector128.Shuffle(pairs, Vector128.Create(2, 3, 0, 1))).ToScalar();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Greatest(Vector128<float> v)
    {
        var pairs = Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(1, 0, 3, 2)));
        return Vector128.MaxNative(pairs, Vector128.Shuffle(pairs, Vector128.Create(2, 3, 0, 1))).ToScalar();
    }
}
