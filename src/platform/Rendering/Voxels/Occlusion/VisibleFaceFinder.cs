using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Finds the cube faces a view shows: one ray per pixel centre walks the cells of a <see cref="VoxelOccupancy"/>
/// table until it enters a visible cube, and the face it entered through is marked in a <see cref="FaceMarks"/>.
/// A merged quad is seen when any cell it covers is marked. Rays leap over empty chunks and empty 4x4x4 bricks, and
/// rays of an orthographic view start where the nearest brick with cubes over their part of the image begins.
/// Rays run in bands of rows over the thread pool. One cast at a time per finder; finders may run side by side.
/// </summary>
internal sealed class VisibleFaceFinder
{
    private readonly VoxelVolume _volume;
    private OccupancyTable _cells = new(0);
    private FaceMarks _marks = null!;
    private PixelRays _rays;
    private CellWalk _walk;
    private readonly NearestBricks _nearest = new();
    private bool _leads;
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
        _walk = new CellWalk(_volume, cells, rays.Direction);
        _leads = _nearest.Build(_volume, cells, rays);
        _cancelled = false;
        SetReachAlongView(rays, nearViews);
        _spacing = SampleSpacing(rays);
        _latticeWidth = (rays.Width - 1) / _spacing + 2;
        _latticeHeight = (rays.Height - 1) / _spacing + 2;
        if (_lattice.Length < _latticeWidth * _latticeHeight) _lattice = new long[_latticeWidth * _latticeHeight];
        _rayCount = _latticeWidth * _latticeHeight;
        if (parallel)
        {
            if (_spacing > 1) Parallel.For(0, (_latticeHeight - 2) / BandRows + 1, CastBand);
            else
            {
                Parallel.For(0, _latticeHeight, CastLatticeRow);
                if (_spacing > 1) Parallel.For(0, _latticeHeight - 1, RefineBlockRow);
            }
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
        _walk = new CellWalk(_volume, cells, rays.Direction);
        _leads = false;
        var recent = new RecentHits();
        _rayCount = CastAll(i0, j0, i1 + 1, j1 + 1, ref recent, skipFirst: false);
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

    // Block rows a worker takes at a time: it casts their lattice rows and then fills their blocks.
    private const int BandRows = 8;

    // A band casts the lattice row above its last block row as well, rather than wait for the band that shares it.
    private void CastBand(int band)
    {
        var first = band * BandRows;
        var end = Math.Min(first + BandRows, _latticeHeight - 1);
        for (var row = first; row <= end; row++) CastLatticeRow(row);
        if (end + 1 < _latticeHeight) Interlocked.Add(ref _rayCount, _latticeWidth);
        for (var row = first; row < end; row++) RefineBlockRow(row);
    }

    private void CastLatticeRow(int row)
    {
        if (_cancelled) return;
        var rays = _rays;
        var j = Math.Min(row * _spacing, rays.Height - 1);
        var line = _lattice.AsSpan(row * _latticeWidth, _latticeWidth);
        var recent = new RecentHits();
        for (var k = 0; k < line.Length; k++) line[k] = CastPixel(Math.Min(k * _spacing, rays.Width - 1), j, ref recent);
    }

    private void RefineBlockRow(int row)
    {
        if (_cancelled) return;
        var rays = _rays;
        var s = _spacing;
        var top = _lattice.AsSpan(row * _latticeWidth, _latticeWidth);
        var bottom = _lattice.AsSpan((row + 1) * _latticeWidth, _latticeWidth);
        var cast = 0;
        var recent = new RecentHits();
        for (var k = 0; k + 1 < _latticeWidth; k++)
        {
            if (Covered(top[k], top[k + 1], bottom[k], bottom[k + 1])) continue;
            int i0 = k * s, j0 = row * s;
            if (s == 4 && i0 + 4 < rays.Width && j0 + 4 < rays.Height)
            {
                cast += RefineInQuarters(i0, j0, top[k], top[k + 1], bottom[k], bottom[k + 1], ref recent);
                continue;
            }
            cast += CastAll(i0, j0, Math.Min(i0 + s, rays.Width), Math.Min(j0 + s, rays.Height), ref recent);
        }
        Interlocked.Add(ref _rayCount, cast);
    }

    // A 4 x 4 block whose corners disagree: the rays at its half points first, then every pixel of each 2 x 2
    // quarter whose own corners still disagree (edges cross few quarters).
    private int RefineInQuarters(int i0, int j0, long c00, long c40, long c04, long c44, ref RecentHits recent)
    {
        long c20 = CastPixel(i0 + 2, j0, ref recent), c02 = CastPixel(i0, j0 + 2, ref recent), c22 = CastPixel(i0 + 2, j0 + 2, ref recent);
        long c42 = CastPixel(i0 + 4, j0 + 2, ref recent), c24 = CastPixel(i0 + 2, j0 + 4, ref recent);
        var cast = 5;
        if (!Covered(c00, c20, c02, c22)) cast += CastAll(i0, j0, i0 + 2, j0 + 2, ref recent, skipFirst: true);
        if (!Covered(c20, c40, c22, c42)) cast += CastAll(i0 + 2, j0, i0 + 4, j0 + 2, ref recent, skipFirst: true);
        if (!Covered(c02, c22, c04, c24)) cast += CastAll(i0, j0 + 2, i0 + 2, j0 + 4, ref recent, skipFirst: true);
        if (!Covered(c22, c42, c24, c44)) cast += CastAll(i0 + 2, j0 + 2, i0 + 4, j0 + 4, ref recent, skipFirst: true);
        return cast;
    }

    // Every pixel of [i0, i1) x [j0, j1), but for the first corner when the lattice pass already cast it.
    private int CastAll(int i0, int j0, int i1, int j1, ref RecentHits recent, bool skipFirst = true)
    {
        var cast = 0;
        for (var j = j0; j < j1; j++)
        for (var i = i0; i < i1; i++)
        {
            if (skipFirst && i == i0 && j == j0) continue;
            CastPixel(i, j, ref recent);
            cast++;
        }
        return cast;
    }

    // The ray through a pixel's centre, its hit marked unless the same caller marked it a moment ago.
    private long CastPixel(int i, int j, ref RecentHits recent)
    {
        var (origin, direction, start) = _rays.Ray(i, j);
        if (_rays.Orthographic)
        {
            var hit = _walk.Walk(origin.X, origin.Y, origin.Z, start, _leads ? _nearest.At(i, j) : float.NegativeInfinity);
            if (hit != Miss && recent.Add(hit)) Mark(hit, _walk);
            return hit;
        }
        // Each ray of a perspective camera has its own direction, and with it its own slivers.
        var walk = new CellWalk(_volume, _cells, direction);
        var own = walk.Walk(origin.X, origin.Y, origin.Z, start);
        if (own != Miss) Mark(own, walk);
        return own;
    }

    // Whether the pixels of a block need no rays of their own: its corners (bottom-left, bottom-right, top-left,
    // top-right) pair up along its four sides, or they meet one plane of faces whose cells between them all show
    // that face (then those faces are marked here).
    private bool Covered(long c00, long c10, long c01, long c11) =>
        Agree(c00, c10, c01, c11) || (_rays.Orthographic && MarkedOnOnePlane(c00, c10, c01, c11));

    // The widest run of cells on a plane, across the view, that a block's corners may span and still agree.
    private const int MostCellsOnPlane = 4;

    // Four hits entering faces of one plane (one entry axis, one cell coordinate on it). Rays of one direction map
    // the block's pixels onto that plane inside the parallelogram of the corners' hits, so inside the box of the
    // corner cells. When every cell of that box is a cube whose face there is open (the cell in front of it, where
    // the rays come from, is empty), each pixel meets one of those faces or something nearer, which spans more
    // than the block's diagonal on the image and so meets a corner too, as with cubes that agree.
    private bool MarkedOnOnePlane(long c00, long c10, long c01, long c11)
    {
        if ((c00 | c10 | c01 | c11) < 0) return false;
        var (x, y, z, axis) = CellWalk.Unpack(c00);
        const long AxisBits = 3L << 30;
        var shift = 10 * axis;
        var plane = c00 >> shift & 1023;
        foreach (var c in (ReadOnlySpan<long>)[c10, c01, c11])
            if ((c & AxisBits) != (c00 & AxisBits) || (c >> shift & 1023) != plane) return false;
        int x0 = x, y0 = y, z0 = z, x1 = x, y1 = y, z1 = z;
        foreach (var c in (ReadOnlySpan<long>)[c10, c01, c11])
        {
            var (cx, cy, cz, _) = CellWalk.Unpack(c);
            x0 = Math.Min(x0, cx); y0 = Math.Min(y0, cy); z0 = Math.Min(z0, cz);
            x1 = Math.Max(x1, cx); y1 = Math.Max(y1, cy); z1 = Math.Max(z1, cz);
        }
        if (x1 - x0 >= MostCellsOnPlane || y1 - y0 >= MostCellsOnPlane || z1 - z0 >= MostCellsOnPlane) return false;
        // The cell in front is one step back along the entry axis, against the rays.
        int fx = 0, fy = 0, fz = 0;
        var back = _walk.FacesPositive(axis) ? 1 : -1;
        if (axis == 0) fx = back; else if (axis == 1) fy = back; else fz = back;
        for (var cz = z0; cz <= z1; cz++)
        for (var cy = y0; cy <= y1; cy++)
        for (var cx = x0; cx <= x1; cx++)
            if (!IsCube(cx, cy, cz) || IsCube(cx + fx, cy + fy, cz + fz)) return false;
        for (var cz = z0; cz <= z1; cz++)
        for (var cy = y0; cy <= y1; cy++)
        for (var cx = x0; cx <= x1; cx++)
        {
            var hit = CellWalk.Hit(cx, cy, cz, axis);
            if (hit != c00 && hit != c10 && hit != c01 && hit != c11) Mark(hit, _walk);
        }
        return true;
    }

    private bool IsCube(int x, int y, int z)
    {
        if (!_volume.Contains(x, y, z)) return false;
        var rows = _cells.Rows[_volume.ChunkIndex(x >> 4, y >> 4, z >> 4)];
        return rows != null && (rows[(y & 15) + 16 * (z & 15)] >> (x & 15) & 1) != 0;
    }

    // The corners of a block (bottom-left, bottom-right, top-left, top-right) pair up along its four sides.
    private static bool Agree(long c00, long c10, long c01, long c11) =>
        Agree(c00, c10) && Agree(c00, c01) && Agree(c10, c11) && Agree(c01, c11);

    private const long Miss = CellWalk.Miss;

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

    // The face a ray entered a cube through, the four beside it, and the cube's other faces turned to the camera,
    // which may show as slivers beside the one hit.
    private void Mark(long hit, in CellWalk walk)
    {
        var (x, y, z, axis) = CellWalk.Unpack(hit);
        var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
        var chunk = _marks.Chunk(chunkIndex);
        var face = walk.FaceEntered(axis);
        MarkWithNeighbours(chunk, x, y, z, face);
        if (_reachAlongView[axis] > 0) MarkAlongView(x, y, z, face, walk.Direction);
        for (var other = 0; other < 3; other++)
            if (other != axis && walk.Moves(other)) FaceMarks.Set(chunk, x, y, z, walk.FaceEntered(other));
    }

    // The face hit and the four beside it on its plane: where faces are seen almost edge-on a cube's face is
    // under a pixel tall, and the rasteriser's sample may land on the next one (and a face may show as a sliver
    // next to the one a ray met). Marks on faces that are not there cost nothing: no quad covers them.
    private void MarkWithNeighbours(uint[] chunk, int x, int y, int z, FaceDirection direction)
    {
        if (FaceMarks.SetWithNeighbours(chunk, x, y, z, direction)) return;
        FaceMarks.Set(chunk, x, y, z, direction);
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
            if (_cells.Rows[chunkIndex] != null) MarkWithNeighbours(_marks.Chunk(chunkIndex), cx, cy, cz, face);
        }
    }

    private void MarkIfThere(int x, int y, int z, FaceDirection direction)
    {
        if (!_volume.Contains(x, y, z)) return;
        var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
        if (_cells.Rows[chunkIndex] != null) FaceMarks.Set(_marks.Chunk(chunkIndex), x, y, z, direction);
    }
}
