using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

/// <summary>
/// Broadphase for axis-aligned boxes: a sparse hashed grid of uniform cells. Each item is listed, with a copy of
/// its bounds, in every cell its box overlaps; items that would cover more than <see cref="MaxCellsPerItem"/> cells
/// are kept in a separate list that every query checks.
/// </summary>
/// <remarks>
/// The cell size should be one to two times the typical item size: for voxel colliders of 0.2 use 0.2 (least
/// memory per item) to 0.4. The default of 1 suits unit-sized objects. Queries do not modify the grid, so several
/// may run at once; adds, removes and updates need exclusive access.
/// </remarks>
public sealed class SpatialGrid<T> where T : class
{
    /// <summary>Items spanning more cells than this are kept in the oversized list.</summary>
    public const int MaxCellsPerItem = 64;

    private const float CoordLimit = (CellMap.KeyBias << CellMap.BrickShift) - 8;

    // A box is listed only in cells it enters by more than this fraction of a cell, so boxes whose faces fall on
    // cell boundaries (up to rounding) stay in one cell per axis. Queries look across any boundary they pass
    // within BoundaryEpsilon of, which keeps results exact.
    private const float Epsilon = 1e-4f;
    private const float BoundaryEpsilon = 2 * Epsilon;

    // A cell entry packs the item's layer into the top 5 bits so masks filter before bounds are read.
    private const int LayerShift = 27;
    private const int HandleMask = (1 << LayerShift) - 1;

    private const int LayerBits = 0x1F;
    private const int OversizedFlag = 1 << 5;
    private const int AliveFlag = 1 << 6;

    private readonly float _cellSize;
    private readonly float _invCell;
    private readonly CellMap _cells = new();

    private Bounds[] _bounds = new Bounds[16];
    private int[] _meta = new int[16];
    private T?[] _items = new T?[16];
    private int _top;
    private int[] _freeHandles = new int[16];
    private int _freeCount;
    private int _count;

    private int[] _oversized = new int[4];
    private int _oversizedCount;

    // Cell index range covered by grid items; it only grows until the grid is empty again.
    private int _gridItems;
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public SpatialGrid(float cellSize = 1f)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be positive and finite.");
        _cellSize = cellSize;
        _invCell = 1f / cellSize;
        ResetRegion();
    }

    public float CellSize => _cellSize;

    /// <summary>Number of registered items.</summary>
    public int Count => _count;

    /// <summary>Number of items in the always-checked oversized list.</summary>
    public int OversizedCount => _oversizedCount;

    /// <summary>Approximate bytes of the grid's own arrays, for diagnostics.</summary>
    internal long AllocatedBytes =>
        _cells.AllocatedBytes
        + (long)_bounds.Length * Unsafe.SizeOf<Bounds>()
        + (long)_meta.Length * sizeof(int)
        + (long)_items.Length * IntPtr.Size
        + (long)_freeHandles.Length * sizeof(int)
        + (long)_oversized.Length * sizeof(int);

    /// <summary>Registers an item and returns its handle; handles of removed items are reused.</summary>
    public int Add(T item, Bounds bounds, int layer)
    {
        ArgumentNullException.ThrowIfNull(item);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        ValidateBounds(bounds);

        int handle;
        if (_freeCount > 0) handle = _freeHandles[--_freeCount];
        else
        {
            if (_top > HandleMask) throw new InvalidOperationException("The grid holds the maximum number of items.");
            if (_top == _bounds.Length) GrowItems();
            handle = _top++;
        }

        _bounds[handle] = bounds;
        _items[handle] = item;
        _meta[handle] = layer | AliveFlag;
        Place(handle);
        _count++;
        return handle;
    }

    public void Remove(int handle)
    {
        CheckHandle(handle);
        Unplace(handle);
        _items[handle] = null;
        _meta[handle] = 0;
        if (_freeCount == _freeHandles.Length) Array.Resize(ref _freeHandles, _freeCount * 2);
        _freeHandles[_freeCount++] = handle;
        _count--;
    }

    /// <summary>Moves an item to new bounds; cheaper when the bounds stay within the same cells.</summary>
    public void Update(int handle, Bounds bounds)
    {
        CheckHandle(handle);
        ValidateBounds(bounds);
        var meta = _meta[handle];
        if ((meta & OversizedFlag) != 0)
        {
            if (!FitsGrid(bounds, out _, out _))
            {
                _bounds[handle] = bounds;
                return;
            }
        }
        else if (TryCellRange(_bounds[handle], out var o0, out var o1)
                 && TryCellRange(bounds, out var n0, out var n1)
                 && o0 == n0 && o1 == n1)
        {
            _bounds[handle] = bounds;
            var key = EntryKey(handle, meta);
            for (var x = o0.X; x <= o1.X; x++)
            for (var y = o0.Y; y <= o1.Y; y++)
            for (var z = o0.Z; z <= o1.Z; z++)
                _cells.SetBounds(x, y, z, key, bounds);
            return;
        }
        Unplace(handle);
        _bounds[handle] = bounds;
        Place(handle);
    }

    public Bounds GetBounds(int handle)
    {
        CheckHandle(handle);
        return _bounds[handle];
    }

    /// <summary>
    /// The nearest item along the ray within <paramref name="maxDistance"/> among the layers of the mask. The
    /// direction need not be normalised; distances are in world units. A ray starting inside a box hits it at
    /// distance 0 with the normal of the face its line entered through.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit<T> hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(maxDistance >= 0) || !(length > 0) || !float.IsFinite(length) || !IsFinite(origin)) return false;

        var ray = new RayState(origin, direction / length, maxDistance);

        for (var i = 0; i < _oversizedCount; i++)
        {
            var h = _oversized[i];
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0) ray.Test(_bounds[h], h);
        }

        if (_gridItems > 0) Walk(ref ray, layerMask);

        if (ray.BestHandle < 0) return false;
        var normal = Vector3.Zero;
        var axis = ray.BestAxis;
        normal[axis] = ray.Direction[axis] > 0 ? -1f : 1f;
        hit = new RayHit<T>(_items[ray.BestHandle]!, ray.Best, origin + ray.Direction * ray.Best, normal);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every item on the mask's layers whose box touches the sphere, once each.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(center)) return;
        var radiusSq = radius * radius;

        for (var i = 0; i < _oversizedCount; i++)
        {
            var h = _oversized[i];
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0 && SphereTouches(_bounds[h], center, radiusSq))
                results.Add(_items[h]!);
        }
        if (_gridItems == 0) return;

        // The item rule mirrored: every cell that lists a box touching the sphere's bounding box.
        var r = new Vector3(radius);
        var fLo = (center - r) * _invCell;
        var fHi = (center + r) * _invCell;
        float cx0 = MathF.Ceiling(fLo.X - Epsilon) - 1, cy0 = MathF.Ceiling(fLo.Y - Epsilon) - 1, cz0 = MathF.Ceiling(fLo.Z - Epsilon) - 1;
        float cx1 = MathF.Floor(fHi.X + Epsilon), cy1 = MathF.Floor(fHi.Y + Epsilon), cz1 = MathF.Floor(fHi.Z + Epsilon);
        if (cx0 > _maxX || cy0 > _maxY || cz0 > _maxZ || cx1 < _minX || cy1 < _minY || cz1 < _minZ) return;
        var lo = new Int3(ClampToRange(cx0, _minX, _maxX), ClampToRange(cy0, _minY, _maxY), ClampToRange(cz0, _minZ, _maxZ));
        var hi = new Int3(ClampToRange(cx1, _minX, _maxX), ClampToRange(cy1, _minY, _maxY), ClampToRange(cz1, _minZ, _maxZ));

        var query = new SphereQuery(this, center, radiusSq, layerMask, lo, results);
        var cellCount = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (cellCount > (long)_cells.BrickCount * CellMap.CellsPerBrick)
        {
            // A query box larger than the occupied set is cheaper to answer brick by brick.
            for (var b = 0; b < _cells.BrickTop; b++)
            {
                if (!_cells.TryGetBrick(b, out var key)) continue;
                var (bx, by, bz) = CellMap.BrickOrigin(key);
                const int n = 1 << CellMap.BrickShift;
                for (var x = Math.Max(bx, lo.X); x <= Math.Min(bx + n - 1, hi.X); x++)
                for (var y = Math.Max(by, lo.Y); y <= Math.Min(by + n - 1, hi.Y); y++)
                for (var z = Math.Max(bz, lo.Z); z <= Math.Min(bz + n - 1, hi.Z); z++)
                    query.Scan(x, y, z, _cells.Cell(b, CellMap.Local(x, y, z)));
            }
            return;
        }

        var cursor = new BrickCursor(_cells);
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
            query.Scan(x, y, z, cursor.Cell(x, y, z));
    }

    private readonly struct SphereQuery(SpatialGrid<T> grid, Vector3 center, float radiusSq, int mask, Int3 lo, List<T> results)
    {
        public void Scan(int x, int y, int z, ReadOnlySpan<CellEntry> entries)
        {
            foreach (ref readonly var entry in entries)
            {
                if ((mask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
                if (!SphereTouches(entry.Bounds, center, radiusSq)) continue;
                // Report an item only from the first of its cells inside the query range, so no duplicates
                // arise and no per-query marks need writing.
                var first = grid.FirstCell(entry.Bounds);
                if (Math.Max(first.X, lo.X) != x || Math.Max(first.Y, lo.Y) != y || Math.Max(first.Z, lo.Z) != z) continue;
                results.Add(grid._items[entry.Key & HandleMask]!);
            }
        }
    }

    /// <summary>Remembers the last brick looked up, so walking neighbouring cells costs one hash probe per brick.</summary>
    private struct BrickCursor(CellMap cells)
    {
        private long _key = long.MinValue;
        private int _brick = -1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<CellEntry> Cell(int x, int y, int z)
        {
            var key = CellMap.BrickKey(x, y, z);
            if (key != _key)
            {
                _key = key;
                _brick = cells.FindBrick(key);
            }
            return _brick < 0 ? default : cells.Cell(_brick, CellMap.Local(x, y, z));
        }
    }

    private readonly record struct Int3(int X, int Y, int Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SphereTouches(in Bounds b, Vector3 center, float radiusSq)
    {
        var closest = Vector3.Clamp(center, b.Min, b.Max);
        return Vector3.DistanceSquared(closest, center) <= radiusSq;
    }

    private struct RayState
    {
        public readonly Vector3 Origin;
        public readonly Vector3 Direction;
        public readonly Vector3 Inverse;
        public float Best;
        public int BestHandle;
        public int BestAxis;

        public RayState(Vector3 origin, Vector3 direction, float maxDistance)
        {
            Origin = origin;
            Direction = direction;
            Inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            Best = maxDistance;
            BestHandle = -1;
            BestAxis = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Test(in Bounds b, int handle)
        {
            if (Slab(b, Origin, Inverse, Best, out var t, out var axis) && (t < Best || BestHandle < 0))
            {
                Best = t;
                BestHandle = handle;
                BestAxis = axis;
            }
        }
    }

    /// <summary>
    /// Slab test clipped to [0, limit]. Axes with an infinite inverse are parallel to the ray and only require
    /// the origin to lie within the slab. The axis returned is that of the entry face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(in Bounds b, Vector3 o, Vector3 inv, float limit, out float t, out int axis)
    {
        var tNear = float.NegativeInfinity;
        var tFar = limit;
        axis = 0;
        t = 0;

        if (float.IsInfinity(inv.X)) { if (o.X < b.Min.X || o.X > b.Max.X) return false; }
        else
        {
            var t1 = (b.Min.X - o.X) * inv.X;
            var t2 = (b.Max.X - o.X) * inv.X;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = t1;
            tFar = MathF.Min(tFar, t2);
        }

        if (float.IsInfinity(inv.Y)) { if (o.Y < b.Min.Y || o.Y > b.Max.Y) return false; }
        else
        {
            var t1 = (b.Min.Y - o.Y) * inv.Y;
            var t2 = (b.Max.Y - o.Y) * inv.Y;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear || float.IsNegativeInfinity(tNear)) { tNear = t1; axis = 1; }
            tFar = MathF.Min(tFar, t2);
        }

        if (float.IsInfinity(inv.Z)) { if (o.Z < b.Min.Z || o.Z > b.Max.Z) return false; }
        else
        {
            var t1 = (b.Min.Z - o.Z) * inv.Z;
            var t2 = (b.Max.Z - o.Z) * inv.Z;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear || float.IsNegativeInfinity(tNear)) { tNear = t1; axis = 2; }
            tFar = MathF.Min(tFar, t2);
        }

        if (tNear > tFar || tFar < 0) return false;
        t = tNear > 0 ? tNear : 0;
        return true;
    }

    /// <summary>3D DDA over the occupied cell range, from where the ray enters it until the best hit is certain.</summary>
    private void Walk(ref RayState ray, int layerMask)
    {
        var cs = _cellSize;
        var ic = _invCell;
        // Padded so rounding in cell assignment cannot put an item's surface outside the clip box.
        var pad = new Vector3(cs * 1e-3f);
        var region = new Bounds(
            new Vector3(_minX, _minY, _minZ) * cs - pad,
            new Vector3(_maxX + 1, _maxY + 1, _maxZ + 1) * cs + pad);
        if (!ClipInterval(region, ray.Origin, ray.Inverse, ray.Best, out var tEnter, out var tRegionExit)) return;

        var o = ray.Origin;
        var d = ray.Direction;
        var inv = ray.Inverse;
        var fp = (o + d * tEnter) * ic;
        var x = ClampToRange(MathF.Floor(fp.X), _minX, _maxX);
        var y = ClampToRange(MathF.Floor(fp.Y), _minY, _maxY);
        var z = ClampToRange(MathF.Floor(fp.Z), _minZ, _maxZ);

        var parallelX = float.IsInfinity(inv.X);
        var parallelY = float.IsInfinity(inv.Y);
        var parallelZ = float.IsInfinity(inv.Z);
        var stepX = d.X > 0 ? 1 : -1;
        var stepY = d.Y > 0 ? 1 : -1;
        var stepZ = d.Z > 0 ? 1 : -1;
        // Boundary times are recomputed from the cell index rather than accumulated, so long walks do not drift.
        int upX = stepX > 0 ? 1 : 0, upY = stepY > 0 ? 1 : 0, upZ = stepZ > 0 ? 1 : 0;
        var tNextX = parallelX ? float.PositiveInfinity : ((x + upX) * cs - o.X) * inv.X;
        var tNextY = parallelY ? float.PositiveInfinity : ((y + upY) * cs - o.Y) * inv.Y;
        var tNextZ = parallelZ ? float.PositiveInfinity : ((z + upZ) * cs - o.Z) * inv.Z;

        var cursor = new BrickCursor(_cells);
        var enteredAxis = -1;
        while (true)
        {
            var tExit = MathF.Min(tNextX, MathF.Min(tNextY, tNextZ));
            var exitAxis = tNextX <= tNextY && tNextX <= tNextZ ? 0 : tNextY <= tNextZ ? 1 : 2;

            // Where the ray's stretch inside this cell passes within BoundaryEpsilon of a face, boxes listed only
            // in the neighbour beyond that face may still reach into this cell; look there too, unless the walk
            // just came from that neighbour or goes there next.
            var tOut = MathF.Min(tExit, MathF.Min(tRegionExit, ray.Best));
            int loX = 0, hiX = 0, loY = 0, hiY = 0, loZ = 0, hiZ = 0;
            NearFaces(o.X, d.X, tEnter, tOut, ic, x, enteredAxis == 0, exitAxis == 0, ref loX, ref hiX);
            NearFaces(o.Y, d.Y, tEnter, tOut, ic, y, enteredAxis == 1, exitAxis == 1, ref loY, ref hiY);
            NearFaces(o.Z, d.Z, tEnter, tOut, ic, z, enteredAxis == 2, exitAxis == 2, ref loZ, ref hiZ);

            if ((loX | hiX | loY | hiY | loZ | hiZ) == 0)
            {
                ScanCell(ref ray, cursor.Cell(x, y, z), layerMask);
            }
            else
            {
                for (var dx = loX; dx <= hiX; dx++)
                for (var dy = loY; dy <= hiY; dy++)
                for (var dz = loZ; dz <= hiZ; dz++)
                    ScanCell(ref ray, cursor.Cell(x + dx, y + dy, z + dz), layerMask);
            }

            // Boxes listed only in later cells can reach back into this one by less than Epsilon of a cell across
            // the exit face, so they lie no nearer than this.
            var exitInverse = exitAxis == 0 ? inv.X : exitAxis == 1 ? inv.Y : inv.Z;
            var tLater = tExit - BoundaryEpsilon * cs * MathF.Abs(exitInverse);
            if (tLater > tRegionExit || (ray.BestHandle >= 0 ? ray.Best <= tLater : tLater > ray.Best)) return;

            tEnter = tExit;
            enteredAxis = exitAxis;
            if (exitAxis == 0)
            {
                x += stepX;
                if (x < _minX || x > _maxX) return;
                tNextX = ((x + upX) * cs - o.X) * inv.X;
            }
            else if (exitAxis == 1)
            {
                y += stepY;
                if (y < _minY || y > _maxY) return;
                tNextY = ((y + upY) * cs - o.Y) * inv.Y;
            }
            else
            {
                z += stepZ;
                if (z < _minZ || z > _maxZ) return;
                tNextZ = ((z + upZ) * cs - o.Z) * inv.Z;
            }
        }
    }

    /// <summary>
    /// Along one axis, whether the ray's stretch [tIn, tOut] inside cell <paramref name="cell"/> comes within
    /// BoundaryEpsilon of the cell's lower or upper face; sets the neighbour offsets to scan (-1 and/or +1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void NearFaces(float o, float d, float tIn, float tOut, float invCell, int cell,
        bool entered, bool exits, ref int lo, ref int hi)
    {
        float low, high;
        if (d > 0) { low = o + d * tIn; high = o + d * tOut; }
        else if (d < 0) { low = o + d * tOut; high = o + d * tIn; }
        else low = high = o;
        // Moving up, the lower neighbour was the previous cell when entering along this axis and the upper one
        // is the next when leaving along it; moving down, the other way round.
        if (low * invCell - cell <= BoundaryEpsilon && !(d > 0 && entered) && !(d < 0 && exits)) lo = -1;
        if (cell + 1 - high * invCell <= BoundaryEpsilon && !(d < 0 && entered) && !(d > 0 && exits)) hi = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ScanCell(ref RayState ray, ReadOnlySpan<CellEntry> entries, int layerMask)
    {
        // Items spanning several cells may be tested again in a later cell; a repeat slab test costs less than
        // a per-item visit mark and leaves the result unchanged.
        foreach (ref readonly var entry in entries)
        {
            if ((layerMask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
            ray.Test(entry.Bounds, entry.Key & HandleMask);
        }
    }

    private static bool ClipInterval(in Bounds b, Vector3 o, Vector3 inv, float limit, out float tEnter, out float tExit)
    {
        tEnter = 0;
        tExit = limit;
        for (var a = 0; a < 3; a++)
        {
            if (float.IsInfinity(inv[a]))
            {
                if (o[a] < b.Min[a] || o[a] > b.Max[a]) return false;
                continue;
            }
            var t1 = (b.Min[a] - o[a]) * inv[a];
            var t2 = (b.Max[a] - o[a]) * inv[a];
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
        }
        return tEnter <= tExit;
    }

    private static int ClampToRange(float value, int min, int max) =>
        value <= min ? min : value >= max ? max : (int)value;

    private static int EntryKey(int handle, int meta) => handle | ((meta & LayerBits) << LayerShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Int3 FirstCell(in Bounds b)
    {
        var f = b.Min * _invCell + new Vector3(Epsilon);
        return new Int3((int)MathF.Floor(f.X), (int)MathF.Floor(f.Y), (int)MathF.Floor(f.Z));
    }

    /// <summary>
    /// Cells the box enters by more than Epsilon of a cell. False when the box lies beyond the key range.
    /// </summary>
    private bool TryCellRange(in Bounds b, out Int3 lo, out Int3 hi)
    {
        var fMin = b.Min * _invCell;
        var fMax = b.Max * _invCell;
        lo = hi = default;
        if (!(fMin.X >= -CoordLimit && fMin.Y >= -CoordLimit && fMin.Z >= -CoordLimit
              && fMax.X <= CoordLimit && fMax.Y <= CoordLimit && fMax.Z <= CoordLimit)) return false;
        lo = FirstCell(b);
        hi = new Int3(
            Math.Max(lo.X, (int)MathF.Ceiling(fMax.X - Epsilon) - 1),
            Math.Max(lo.Y, (int)MathF.Ceiling(fMax.Y - Epsilon) - 1),
            Math.Max(lo.Z, (int)MathF.Ceiling(fMax.Z - Epsilon) - 1));
        return true;
    }

    private bool FitsGrid(in Bounds b, out Int3 lo, out Int3 hi) =>
        TryCellRange(b, out lo, out hi)
        && (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1) <= MaxCellsPerItem;

    private void Place(int handle)
    {
        ref var meta = ref _meta[handle];
        var bounds = _bounds[handle];
        if (!FitsGrid(bounds, out var lo, out var hi))
        {
            meta |= OversizedFlag;
            if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversizedCount * 2);
            _oversized[_oversizedCount++] = handle;
            return;
        }

        meta &= ~OversizedFlag;
        var entry = new CellEntry { Bounds = bounds, Key = EntryKey(handle, meta) };
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
            _cells.Add(x, y, z, entry);

        _gridItems++;
        _minX = Math.Min(_minX, lo.X); _minY = Math.Min(_minY, lo.Y); _minZ = Math.Min(_minZ, lo.Z);
        _maxX = Math.Max(_maxX, hi.X); _maxY = Math.Max(_maxY, hi.Y); _maxZ = Math.Max(_maxZ, hi.Z);
    }

    private void Unplace(int handle)
    {
        var meta = _meta[handle];
        if ((meta & OversizedFlag) != 0)
        {
            var at = Array.IndexOf(_oversized, handle, 0, _oversizedCount);
            _oversized[at] = _oversized[--_oversizedCount];
            return;
        }

        TryCellRange(_bounds[handle], out var lo, out var hi);
        var key = EntryKey(handle, meta);
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
            _cells.Remove(x, y, z, key);

        if (--_gridItems == 0) ResetRegion();
    }

    private void ResetRegion()
    {
        _minX = _minY = _minZ = int.MaxValue;
        _maxX = _maxY = _maxZ = int.MinValue;
    }

    private void GrowItems()
    {
        var size = _bounds.Length * 2;
        Array.Resize(ref _bounds, size);
        Array.Resize(ref _meta, size);
        Array.Resize(ref _items, size);
    }

    private void CheckHandle(int handle)
    {
        if ((uint)handle >= (uint)_top || (_meta[handle] & AliveFlag) == 0)
            throw new ArgumentException("The handle does not name a registered item.", nameof(handle));
    }

    private static void ValidateBounds(in Bounds b)
    {
        if (float.IsNaN(b.Min.X) || float.IsNaN(b.Min.Y) || float.IsNaN(b.Min.Z)
            || float.IsNaN(b.Max.X) || float.IsNaN(b.Max.Y) || float.IsNaN(b.Max.Z)
            || b.Min.X > b.Max.X || b.Min.Y > b.Max.Y || b.Min.Z > b.Max.Z)
            throw new ArgumentException("Bounds must not be NaN and Min must not exceed Max.", nameof(b));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
