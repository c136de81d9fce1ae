using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Finds the cube faces a view shows: one ray per pixel centre walks the volume's cells until it enters a
/// visible cube, and the face it entered through is marked. A merged quad is seen when any cell it covers is
/// marked. Rays leap over empty chunks and empty 4x4x4 bricks (from an occupancy bit per brick, refreshed for
/// the chunks that change). Rays run in bands of rows over the thread pool; marks are set with atomic ors.
/// </summary>
internal sealed class VisibleFaceFinder
{
    /// <summary>Marks of one chunk: per direction 16 slices of 16 rows of 16 bits (see <see cref="QuadFootprint"/>).</summary>
    public const int MarksPerChunk = FaceDirections.Count * 256;

    private readonly VoxelVolume _volume;
    private readonly VoxelChunkCells?[] _cells;
    private readonly uint[]?[] _marks;
    private readonly ulong[] _bricks;
    private readonly int[] _seenFlag;
    private readonly int[] _seen;
    private int _seenCount;
    private PixelRays _rays;
    private int _spacing = 1;
    private long[] _lattice = [];
    private int _latticeWidth;
    private int _latticeHeight;
    private int _rayCount;

    /// <summary>Milliseconds the first pass took in the last single-threaded <see cref="Find"/>.</summary>
    public double LatticeMilliseconds { get; private set; }

    /// <summary>Rays the last <see cref="Find"/> cast.</summary>
    public int RayCount => _rayCount;

    public VisibleFaceFinder(VoxelVolume volume)
    {
        _volume = volume;
        _cells = volume.Chunks;
        _marks = new uint[]?[volume.ChunkCount];
        _bricks = new ulong[volume.ChunkCount];
        _seenFlag = new int[volume.ChunkCount];
        _seen = new int[volume.ChunkCount];
    }

    /// <summary>Chunks with at least one marked face since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<int> SeenChunks => _seen.AsSpan(0, _seenCount);

    public bool IsSeen(int chunkIndex) => _seenFlag[chunkIndex] != 0;

    /// <summary>The marks of a seen chunk for one direction.</summary>
    public ReadOnlySpan<uint> Marks(int chunkIndex, FaceDirection direction) =>
        _marks[chunkIndex].AsSpan((int)direction * 256, 256);

    public long ApproximateBytes
    {
        get
        {
            long total = (long)_marks.Length * IntPtr.Size + _seenFlag.Length * 8L + _bricks.Length * 8L;
            foreach (var m in _marks)
                if (m != null) total += MarksPerChunk * sizeof(uint);
            return total;
        }
    }

    /// <summary>Takes in a chunk's cubes shown and hidden since it was last refreshed (every chunk before the first find).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Refresh(int chunkIndex)
    {
        var chunk = _cells[chunkIndex];
        ulong bricks = 0;
        if (chunk != null)
        {
            var rows = chunk.VisibleRows;
            for (var z = 0; z < 16; z++)
            for (var y = 0; y < 16; y++)
            {
                var row = rows[y + 16 * z];
                if (row == 0) continue;
                var shift = 16 * (z >> 2) + 4 * (y >> 2);
                for (var bx = 0; bx < 4; bx++)
                    if ((row >> (bx * 4) & 15) != 0) bricks |= 1UL << (shift + bx);
            }
        }
        _bricks[chunkIndex] = bricks;
    }

    /// <summary>Marks every face the rays (in volume coordinates) meet first.</summary>
    public void Find(in PixelRays rays, bool parallel = true)
    {
        _rays = rays;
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

    private void CastLatticeRow(int row)
    {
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
        var rays = _rays;
        var s = _spacing;
        var top = _lattice.AsSpan(row * _latticeWidth, _latticeWidth);
        var bottom = _lattice.AsSpan((row + 1) * _latticeWidth, _latticeWidth);
        var cast = 0;
        for (var k = 0; k + 1 < _latticeWidth; k++)
        {
            if (Agree(top[k], top[k + 1]) && Agree(top[k], bottom[k]) && Agree(top[k + 1], bottom[k + 1]) && Agree(bottom[k], bottom[k + 1]))
                continue;
            int i0 = k * s, j0 = row * s;
            int i1 = Math.Min(i0 + s, rays.Width), j1 = Math.Min(j0 + s, rays.Height);
            for (var j = j0; j < j1; j++)
            for (var i = i0; i < i1; i++)
            {
                if (i == i0 && j == j0) continue;
                var (origin, direction, start) = rays.Ray(i, j);
                Walk(origin, direction, start);
                cast++;
            }
        }
        Interlocked.Add(ref _rayCount, cast);
    }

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

    /// <summary>Forgets every mark.</summary>
    public void Clear()
    {
        foreach (var chunk in SeenChunks)
        {
            Array.Clear(_marks[chunk]!);
            _seenFlag[chunk] = 0;
        }
        _seenCount = 0;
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
        var cells = _cells;
        var bricks = _bricks;
        while (true)
        {
            var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
            var chunk = cells[chunkIndex];
            var brickBits = bricks[chunkIndex];
            var leap = 0;
            if (chunk == null || brickBits == 0) leap = 16;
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
            var rows = chunk!.VisibleRows;
            int brickX = x >> 2, brickY = y >> 2, brickZ = z >> 2;
            while (true)
            {
                if ((rows[(y & 15) + 16 * (z & 15)] & (1 << (x & 15))) == 0) armed = true;
                else if (armed)
                {
                    // Entered moving +axis: the cube shows its negative face on that axis, and the other way round.
                    var positive = (axis == 0 ? stepX : axis == 1 ? stepY : stepZ) < 0;
                    MarkWithNeighbours(chunkIndex, x, y, z, (FaceDirection)(axis * 2 + (positive ? 0 : 1)));
                    // The cube's other faces turned to the camera may show as slivers beside the one hit.
                    if (axis != 0 && direction.X != 0) Mark(chunkIndex, x, y, z, stepX < 0 ? FaceDirection.PositiveX : FaceDirection.NegativeX);
                    if (axis != 1 && direction.Y != 0) Mark(chunkIndex, x, y, z, stepY < 0 ? FaceDirection.PositiveY : FaceDirection.NegativeY);
                    if (axis != 2 && direction.Z != 0) Mark(chunkIndex, x, y, z, stepZ < 0 ? FaceDirection.PositiveZ : FaceDirection.NegativeZ);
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
        int lx = x & 15, ly = y & 15, lz = z & 15;
        var (slice, row, bit) = direction.Axis() switch
        {
            0 => (lx, lz, ly),
            1 => (ly, lz, lx),
            _ => (lz, ly, lx),
        };
        if (bit is > 0 and < 15 && row is > 0 and < 15)
        {
            var marks = _marks[chunkIndex] ?? Allocate(chunkIndex);
            var at = (int)direction * 256 + slice * 16 + row;
            Or(ref marks[at], 7u << (bit - 1));
            Or(ref marks[at - 1], 1u << bit);
            Or(ref marks[at + 1], 1u << bit);
            See(chunkIndex);
            return;
        }
        Mark(chunkIndex, x, y, z, direction);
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

    private void MarkIfThere(int x, int y, int z, FaceDirection direction)
    {
        if (!_volume.Contains(x, y, z)) return;
        var chunkIndex = _volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
        if (_cells[chunkIndex] != null) Mark(chunkIndex, x, y, z, direction);
    }

    private static void Or(ref uint word, uint bits)
    {
        if ((Volatile.Read(ref word) & bits) != bits) Interlocked.Or(ref word, bits);
    }

    private void See(int chunkIndex)
    {
        if (Volatile.Read(ref _seenFlag[chunkIndex]) == 0 && Interlocked.Exchange(ref _seenFlag[chunkIndex], 1) == 0)
            _seen[Interlocked.Increment(ref _seenCount) - 1] = chunkIndex;
    }

    private void Mark(int chunkIndex, int x, int y, int z, FaceDirection direction)
    {
        int lx = x & 15, ly = y & 15, lz = z & 15;
        var (slice, row, bit) = direction.Axis() switch
        {
            0 => (lx, lz, ly),
            1 => (ly, lz, lx),
            _ => (lz, ly, lx),
        };
        var marks = _marks[chunkIndex] ?? Allocate(chunkIndex);
        Or(ref marks[(int)direction * 256 + slice * 16 + row], 1u << bit);
        See(chunkIndex);
    }

    private uint[] Allocate(int chunkIndex)
    {
        var fresh = new uint[MarksPerChunk];
        return Interlocked.CompareExchange(ref _marks[chunkIndex], fresh, null) ?? fresh;
    }
}
