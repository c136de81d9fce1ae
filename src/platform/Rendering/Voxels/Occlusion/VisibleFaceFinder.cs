using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Finds the cube faces a view shows: one ray per pixel centre walks the cells of a <see cref="VoxelOccupancy"/>
/// table until it enters a visible cube, and the face it entered through is marked in a <see cref="FaceMarks"/>.
/// A merged quad is seen when any cell it covers is marked. Rays leap over empty chunks and empty 4x4x4 bricks.
/// Rays run in bands of rows over the thread pool. One cast at a time per finder; finders may run side by side.
/// </summary>
internal sealed class VisibleFaceFinder
{
    private readonly VoxelVolume _volume;
    private OccupancyTable _cells = new(0);
    private FaceMarks _marks = null!;
    private PixelRays _rays;
    private int _spacing = 1;
    private long[] _lattice = [];
    private int _latticeWidth;
    private int _latticeHeight;
    private int _rayCount;
    // Per axis, how many cells to either side along the view to mark when a ray meets a face of that axis.
    private readonly int[] _reachAlongView = new int[3];

    /// <summary>Milliseconds the first pass took in the last single-threaded <see cref="Find"/>.</summary>
    public double LatticeMilliseconds { get; private set; }

    /// <summary>Rays the last cast sent.</summary>
    public int RayCount => _rayCount;

    public VisibleFaceFinder(VoxelVolume volume) => _volume = volume;

    public long ApproximateBytes => _lattice.Length * sizeof(long);

    /// <summary>Marks every face the rays (in volume coordinates) meet first, walking the cells given.</summary>
    /// <param name="nearViews">Mark for views up to <see cref="PixelReach"/> apart as well, not for these rays alone.</param>
    public void Find(OccupancyTable cells, FaceMarks marks, in PixelRays rays, bool parallel = true, bool nearViews = false)
    {
        _cells = cells;
        _marks = marks;
        _rays = rays;
        _cancelled = false;
        SetReachAlongView(rays, nearViews);
        _spacing = SampleSpacing(rays);
        _latticeWidth = (rays.Width - 1) / _spacing + 2;
        _latticeHeight = (rays.Height - 1) / _spacing + 2;
        if (_lattice.Length < _latticeWidth * _latticeHeight) _lattice = new long[_latticeWidth * _latticeHeight];
        _rayCount = _latticeWidth * _latticeHeight;
        if (parallel)
        {
            Parallel.For(0, _latticeHeight, CastLatticeRow);
            if (_spacing > 1) Parallel.For(0, _latticeHeight - 1, RefineBlockRow);
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var row = 0; row < _latticeHeight; row++) CastLatticeRow(row);
        LatticeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_spacing > 1)
            for (var row = 0; row + 1 < _latticeHeight; row++) RefineBlockRow(row);
    }

    /// <summary>Marks the faces the rays of every pixel in a rectangle (inclusive bounds, clipped to the view) meet first.</summary>
    public void FindIn(OccupancyTable cells, FaceMarks marks, in PixelRays rays, int i0, int j0, int i1, int j1)
    {
        _cells = cells;
        _marks = marks;
        SetReachAlongView(rays, nearViews: false);
        i0 = Math.Max(i0, 0);
        j0 = Math.Max(j0, 0);
        i1 = Math.Min(i1, rays.Width - 1);
        j1 = Math.Min(j1, rays.Height - 1);
        _rays = rays;
        _rayCount = CastAll(i0, j0, i1 + 1, j1 + 1, skipFirst: false);
    }

    /// <summary>
    /// Pixels between the rays of the first pass. Where the rays at a block's four corners meet one cube or
    /// cubes that share faces, the pixels between see those cubes too; elsewhere (silhouettes, depth steps, slivers) every pixel of the
    /// block gets its ray. A cube spans several pixels at the game's zoom, so the corners sit under a cube apart.
    /// </summary>
    public static int SampleSpacing(in PixelRays rays)
    {
        if (!rays.Orthographic) return 1;
        var pixelsPerCell = 1f / MathF.Max(rays.StepX.Length(), rays.StepY.Length());
        return Math.Clamp((int)(pixelsPerCell / 1.4f), 1, 4);
    }

    /// <summary>Ends the cast under way (from another thread) at its next row, its marks left unfinished.</summary>
    public void Cancel() => _cancelled = true;

    private volatile bool _cancelled;

    public bool IsCancelled => _cancelled;

    private void CastLatticeRow(int row)
    {
        if (_cancelled) return;
        var rays = _rays;
        var j = Math.Min(row * _spacing, rays.Height - 1);
        var line = _lattice.AsSpan(row * _latticeWidth, _latticeWidth);
        for (var k = 0; k < line.Length; k++)
        {
            var (origin, direction, start) = rays.Ray(Math.Min(k * _spacing, rays.Width - 1), j);
            line[k] = Walk(origin, direction, start);
        }
    }

    private void RefineBlockRow(int row)
    {
        if (_cancelled) return;
        var rays = _rays;
        var s = _spacing;
        var top = _lattice.AsSpan(row * _latticeWidth, _latticeWidth);
        var bottom = _lattice.AsSpan((row + 1) * _latticeWidth, _latticeWidth);
        var cast = 0;
        for (var k = 0; k + 1 < _latticeWidth; k++)
        {
            if (Agree(top[k], top[k + 1], bottom[k], bottom[k + 1])) continue;
            int i0 = k * s, j0 = row * s;
            if (s == 4 && i0 + 4 < rays.Width && j0 + 4 < rays.Height)
            {
                cast += RefineInQuarters(i0, j0, top[k], top[k + 1], bottom[k], bottom[k + 1]);
                continue;
            }
            cast += CastAll(i0, j0, Math.Min(i0 + s, rays.Width), Math.Min(j0 + s, rays.Height));
        }
        Interlocked.Add(ref _rayCount, cast);
    }

    // A 4 x 4 block whose corners disagree: the rays at its half points first, then every pixel of each 2 x 2
    // quarter whose own corners still disagree (edges cross few quarters).
    private int RefineInQuarters(int i0, int j0, long c00, long c40, long c04, long c44)
    {
        long c20 = WalkPixel(i0 + 2, j0), c02 = WalkPixel(i0, j0 + 2), c22 = WalkPixel(i0 + 2, j0 + 2);
        long c42 = WalkPixel(i0 + 4, j0 + 2), c24 = WalkPixel(i0 + 2, j0 + 4);
        var cast = 5;
        if (!Agree(c00, c20, c02, c22)) cast += CastAll(i0, j0, i0 + 2, j0 + 2, skipFirst: true);
        if (!Agree(c20, c40, c22, c42)) cast += CastAll(i0 + 2, j0, i0 + 4, j0 + 2, skipFirst: true);
        if (!Agree(c02, c22, c04, c24)) cast += CastAll(i0, j0 + 2, i0 + 2, j0 + 4, skipFirst: true);
        if (!Agree(c22, c42, c24, c44)) cast += CastAll(i0 + 2, j0 + 2, i0 + 4, j0 + 4, skipFirst: true);
        return cast;
    }

    // Every pixel of [i0, i1) x [j0, j1), but for the first corner when the lattice pass already cast it.
    private int CastAll(int i0, int j0, int i1, int j1, bool skipFirst = true)
    {
        var cast = 0;
        for (var j = j0; j < j1; j++)
        for (var i = i0; i < i1; i++)
        {
            if (skipFirst && i == i0 && j == j0) continue;
            WalkPixel(i, j);
            cast++;
        }
        return cast;
    }

    private long WalkPixel(int i, int j)
    {
        var (origin, direction, start) = _rays.Ray(i, j);
        return Walk(origin, direction, start);
    }

    // The corners of a block (bottom-left, bottom-right, top-left, top-right) pair up along its four sides.
    private static bool Agree(long c00, long c10, long c01, long c11) =>
        Agree(c00, c10) && Agree(c00, c01) && Agree(c10, c11) && Agree(c01, c11);

    // A hit as cell and entry axis; the face direction follows from the axis and the (shared) ray direction.
    private const long Miss = -1;

    private static long Hit(int x, int y, int z, int axis) => (long)x | (long)y << 10 | (long)z << 20 | (long)axis << 30;

    // Two hits on one cube or on two cubes sharing a face. Around a block whose corners pair up so, the corner
    // cubes form a solid run with no gap to see through, so the pixels between see faces of those cubes (all of
    // whose faces turned to the camera are marked). Cubes touching only along an edge can frame a hole: no match.
    private static bool Agree(long a, long b)
    {
        if (a == b) return true;
        if (a < 0 || b < 0) return false;
        var apart = Math.Abs((int)(a & 1023) - (int)(b & 1023))
            + Math.Abs((int)(a >> 10 & 1023) - (int)(b >> 10 & 1023))
            + Math.Abs((int)(a >> 20 & 1023) - (int)(b >> 20 & 1023));
        return apart <= 1;
    }

    // A cell walk (one step per cell boundary crossed) from where the ray enters the volume's box, leaping to the
    // far side of any empty chunk or brick it reaches.
    private long Walk(Vector3 origin, Vector3 direction, float start)
    {
        var size = new Vector3(_volume.SizeX, _volume.SizeY, _volume.SizeZ);
        var inverse = Vector3.One / direction;
        var tA = -origin * inverse;
        var tB = (size - origin) * inverse;
        var tNear = Vector3.Min(tA, tB);
        var tFar = Vector3.Max(tA, tB);
        var enter = MathF.Max(MathF.Max(tNear.X, tNear.Y), tNear.Z);
        var exit = MathF.Min(MathF.Min(tFar.X, tFar.Y), tFar.Z);
        if (float.IsNaN(enter) || float.IsNaN(exit)) return Miss; // a ray along a box face touches no cell's inside
        var t = MathF.Max(enter, start);
        if (t >= exit) return Miss;

        int stepX = direction.X > 0 ? 1 : -1, stepY = direction.Y > 0 ? 1 : -1, stepZ = direction.Z > 0 ? 1 : -1;
        // The axis the ray came in across. A ray that starts inside the box sees nothing of the cubes it starts
        // in (their faces turn away from it), so it marks only after it has crossed an empty cell.
        var outside = enter >= start;
        var axis = enter == tNear.X ? 0 : enter == tNear.Y ? 1 : 2;
        var armed = outside;
        var p = origin + direction * t;
        int x = Cell(p.X, _volume.SizeX), y = Cell(p.Y, _volume.SizeY), z = Cell(p.Z, _volume.SizeZ);
        if (outside)
        {
            if (axis == 0) x = stepX > 0 ? 0 : _volume.SizeX - 1;
            else if (axis == 1) y = stepY > 0 ? 0 : _volume.SizeY - 1;
            else z = stepZ > 0 ? 0 : _volume.SizeZ - 1;
        }

        var delta = Vector3.Abs(inverse);
        var next = NextCrossings(origin, inverse, x, y, z, stepX, stepY, stepZ);
        var cells = _cells.Rows;
        var bricks = _cells.Bricks;
        while (true)
        {
            var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
            var brickBits = bricks[chunkIndex];
            var leap = 0;
            if (brickBits == 0) leap = 16;
            else if ((brickBits >> ((x & 15) >> 2 | (y & 12) | (z & 12) << 2) & 1) == 0) leap = 4;

            if (leap > 0)
            {
                // Out through the far side of the empty block: the nearest of its three exit planes.
                armed = true;
                var mask = -leap;
                var far = new Vector3(
                    stepX > 0 ? (x & mask) + leap : x & mask,
                    stepY > 0 ? (y & mask) + leap : y & mask,
                    stepZ > 0 ? (z & mask) + leap : z & mask);
                var tExit = (far - origin) * inverse;
                if (direction.X == 0) tExit.X = float.PositiveInfinity;
                if (direction.Y == 0) tExit.Y = float.PositiveInfinity;
                if (direction.Z == 0) tExit.Z = float.PositiveInfinity;
                float tLeave;
                if (tExit.X <= tExit.Y && tExit.X <= tExit.Z) { axis = 0; tLeave = tExit.X; }
                else if (tExit.Y <= tExit.Z) { axis = 1; tLeave = tExit.Y; }
                else { axis = 2; tLeave = tExit.Z; }
                if (tLeave >= exit) return Miss;
                p = origin + direction * tLeave;
                x = axis == 0 ? (int)far.X - (stepX > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(p.X), x & mask, (x & mask) + leap - 1);
                y = axis == 1 ? (int)far.Y - (stepY > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(p.Y), y & mask, (y & mask) + leap - 1);
                z = axis == 2 ? (int)far.Z - (stepZ > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(p.Z), z & mask, (z & mask) + leap - 1);
                if ((uint)x >= (uint)_volume.SizeX || (uint)y >= (uint)_volume.SizeY || (uint)z >= (uint)_volume.SizeZ) return Miss;
                next = NextCrossings(origin, inverse, x, y, z, stepX, stepY, stepZ);
                continue;
            }

            // Cell by cell through this brick, which holds at least one visible cube.
            var rows = cells[chunkIndex]!;
            int brickX = x >> 2, brickY = y >> 2, brickZ = z >> 2;
            while (true)
            {
                if ((rows[(y & 15) + 16 * (z & 15)] & (1 << (x & 15))) == 0) armed = true;
                else if (armed)
                {
                    // Entered moving +axis: the cube shows its negative face on that axis, and the other way round.
                    var positive = (axis == 0 ? stepX : axis == 1 ? stepY : stepZ) < 0;
                    var face = (FaceDirection)(axis * 2 + (positive ? 0 : 1));
                    MarkWithNeighbours(chunkIndex, x, y, z, face);
                    if (_reachAlongView[axis] > 0) MarkAlongView(x, y, z, face, direction);
                    // The cube's other faces turned to the camera may show as slivers beside the one hit.
                    if (axis != 0 && direction.X != 0) _marks.Mark(chunkIndex, x, y, z, stepX < 0 ? FaceDirection.PositiveX : FaceDirection.NegativeX);
                    if (axis != 1 && direction.Y != 0) _marks.Mark(chunkIndex, x, y, z, stepY < 0 ? FaceDirection.PositiveY : FaceDirection.NegativeY);
                    if (axis != 2 && direction.Z != 0) _marks.Mark(chunkIndex, x, y, z, stepZ < 0 ? FaceDirection.PositiveZ : FaceDirection.NegativeZ);
                    return Hit(x, y, z, axis);
                }

                if (next.X <= next.Y && next.X <= next.Z)
                {
                    x += stepX;
                    if ((uint)x >= (uint)_volume.SizeX) return Miss;
                    next.X += delta.X;
                    axis = 0;
                    if (x >> 2 != brickX) break;
                }
                else if (next.Y <= next.Z)
                {
                    y += stepY;
                    if ((uint)y >= (uint)_volume.SizeY) return Miss;
                    next.Y += delta.Y;
                    axis = 1;
                    if (y >> 2 != brickY) break;
                }
                else
                {
                    z += stepZ;
                    if ((uint)z >= (uint)_volume.SizeZ) return Miss;
                    next.Z += delta.Z;
                    axis = 2;
                    if (z >> 2 != brickZ) break;
                }
            }
        }
    }

    // Ray parameter at which the ray next crosses a cell boundary on each axis, from cell (x, y, z).
    private static Vector3 NextCrossings(Vector3 origin, Vector3 inverse, int x, int y, int z, int stepX, int stepY, int stepZ)
    {
        var next = new Vector3(
            ((x + (stepX > 0 ? 1 : 0)) - origin.X) * inverse.X,
            ((y + (stepY > 0 ? 1 : 0)) - origin.Y) * inverse.Y,
            ((z + (stepZ > 0 ? 1 : 0)) - origin.Z) * inverse.Z);
        if (float.IsInfinity(inverse.X)) next.X = float.PositiveInfinity;
        if (float.IsInfinity(inverse.Y)) next.Y = float.PositiveInfinity;
        if (float.IsInfinity(inverse.Z)) next.Z = float.PositiveInfinity;
        return next;
    }

    private static int Cell(float p, int size) => Math.Clamp((int)MathF.Floor(p), 0, size - 1);

    // The face hit and the four beside it on its plane: where faces are seen almost edge-on a cube's face is
    // under a pixel tall, and the rasteriser's sample may land on the next one (and a face may show as a sliver
    // next to the one a ray met). Marks on faces that are not there cost nothing: no quad covers them.
    private void MarkWithNeighbours(int chunkIndex, int x, int y, int z, FaceDirection direction)
    {
        if (_marks.TryMarkWithNeighbours(chunkIndex, x, y, z, direction)) return;
        _marks.Mark(chunkIndex, x, y, z, direction);
        var (du, dr) = direction.Axis() switch
        {
            0 => ((0, 1, 0), (0, 0, 1)),
            1 => ((1, 0, 0), (0, 0, 1)),
            _ => ((1, 0, 0), (0, 1, 0)),
        };
        MarkIfThere(x + du.Item1, y + du.Item2, z + du.Item3, direction);
        MarkIfThere(x - du.Item1, y - du.Item2, z - du.Item3, direction);
        MarkIfThere(x + dr.Item1, y + dr.Item2, z + dr.Item3, direction);
        MarkIfThere(x - dr.Item1, y - dr.Item2, z - dr.Item3, direction);
    }

    /// <summary>
    /// How far off its pixel (in pixels) a ray may be from the one the rasteriser samples and still have marked what
    /// that pixel shows: a view drawn with the marks of a view a little apart, or a sliver's sample a hair away.
    /// </summary>
    public const float PixelReach = 1.5f;

    // A face seen almost edge-on is a sliver, and a pixel's worth of sideways shift moves the ray's meeting point
    // along it by many cells (1 / sin of the grazing angle per cell of shift): mark that run, so a view a pixel
    // apart still finds its sliver marked.
    private void SetReachAlongView(in PixelRays rays, bool nearViews)
    {
        var d = Vector3.Normalize(rays.Direction);
        var pixelsPerCell = 1f / MathF.Max(rays.StepX.Length(), rays.StepY.Length());
        for (var axis = 0; axis < 3; axis++)
        {
            var across = MathF.Abs(axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) * pixelsPerCell;
            _reachAlongView[axis] = !nearViews || !rays.Orthographic || across >= PixelReach ? 0 : (int)MathF.Min(24, MathF.Ceiling(PixelReach / MathF.Max(across, 1e-3f)));
        }
    }

    private void MarkAlongView(int x, int y, int z, FaceDirection face, Vector3 direction)
    {
        var axis = face.Axis();
        var along = direction;
        if (axis == 0) along.X = 0;
        else if (axis == 1) along.Y = 0;
        else along.Z = 0;
        var largest = MathF.Max(MathF.Max(MathF.Abs(along.X), MathF.Abs(along.Y)), MathF.Abs(along.Z));
        if (largest == 0) return;
        along /= largest;
        var reach = _reachAlongView[axis];
        for (var t = -reach; t <= reach; t++)
        {
            if (t == 0) continue;
            int cx = x + (int)MathF.Round(along.X * t), cy = y + (int)MathF.Round(along.Y * t), cz = z + (int)MathF.Round(along.Z * t);
            if (!_volume.Contains(cx, cy, cz)) continue;
            var chunkIndex = _volume.ChunkIndex(cx >> 4, cy >> 4, cz >> 4);
            if (_cells.Rows[chunkIndex] != null) MarkWithNeighbours(chunkIndex, cx, cy, cz, face);
        }
    }

    private void MarkIfThere(int x, int y, int z, FaceDirection direction)
    {
        if (!_volume.Contains(x, y, z)) return;
        var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
        if (_cells.Rows[chunkIndex] != null) _marks.Mark(chunkIndex, x, y, z, direction);
    }
}
