using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

/// <summary>
/// Broadphase for axis-aligned boxes: a sparse hashed grid of uniform cells. Each item is listed in every cell
/// its box overlaps; items that would cover more than <see cref="MaxCellsPerItem"/> cells are kept in a separate
/// list that every query checks.
/// </summary>
/// <remarks>
/// The cell size should be about one to two times the typical item size: for voxel colliders of 0.2 a cell of
/// 0.2–0.4 works well. The default of 1 suits unit-sized objects. Queries do not modify the grid, so several may
/// run at once; adds, removes and updates need exclusive access.
/// </remarks>
public sealed class SpatialGrid<T> where T : class
{
    /// <summary>Items spanning more cells than this are kept in the oversized list.</summary>
    public const int MaxCellsPerItem = 64;

    // Cell coordinates are packed 21 bits per axis into a long key.
    private const int KeyBits = 21;
    private const int KeyBias = 1 << (KeyBits - 1);
    private const float CoordLimit = KeyBias - 2;

    // A cell entry packs the item's layer into the top 5 bits so masks filter without touching item data.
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

    /// <summary>Moves an item to new bounds; cheap when the bounds stay within the same cells.</summary>
    public void Update(int handle, Bounds bounds)
    {
        CheckHandle(handle);
        ValidateBounds(bounds);
        var old = _bounds[handle];
        if ((_meta[handle] & OversizedFlag) == 0
            && TryCellRange(old, out var o0, out var o1)
            && TryCellRange(bounds, out var n0, out var n1)
            && o0 == n0 && o1 == n1)
        {
            _bounds[handle] = bounds;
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

        // Mirror image of the half-open item rule: a sphere touching a box exactly on a cell boundary
        // also looks at the cell below it.
        var r = new Vector3(radius);
        var fLo = (center - r) * _invCell;
        var fHi = (center + r) * _invCell;
        float cx0 = MathF.Ceiling(fLo.X) - 1, cy0 = MathF.Ceiling(fLo.Y) - 1, cz0 = MathF.Ceiling(fLo.Z) - 1;
        float cx1 = MathF.Floor(fHi.X), cy1 = MathF.Floor(fHi.Y), cz1 = MathF.Floor(fHi.Z);
        if (cx0 > _maxX || cy0 > _maxY || cz0 > _maxZ || cx1 < _minX || cy1 < _minY || cz1 < _minZ) return;
        int x0 = ClampToRange(cx0, _minX, _maxX), y0 = ClampToRange(cy0, _minY, _maxY), z0 = ClampToRange(cz0, _minZ, _maxZ);
        int x1 = ClampToRange(cx1, _minX, _maxX), y1 = ClampToRange(cy1, _minY, _maxY), z1 = ClampToRange(cz1, _minZ, _maxZ);

        var visitor = new SphereVisitor(this, center, radiusSq, layerMask, new Int3(x0, y0, z0), new Int3(x1, y1, z1), results);
        var cellCount = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cellCount > _cells.Count)
        {
            // A query box larger than the occupied set is cheaper to answer by scanning the occupied cells.
            _cells.ForEach(ref visitor);
            return;
        }
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        for (var z = z0; z <= z1; z++)
            visitor.VisitCell(x, y, z, _cells.Get(Key(x, y, z)));
    }

    private struct SphereVisitor(SpatialGrid<T> grid, Vector3 center, float radiusSq, int mask, Int3 lo, Int3 hi, List<T> results)
        : ICellVisitor
    {
        public void Visit(long key, ReadOnlySpan<int> entries)
        {
            var x = (int)(key >> (2 * KeyBits)) - KeyBias;
            var y = (int)((key >> KeyBits) & ((1 << KeyBits) - 1)) - KeyBias;
            var z = (int)(key & ((1 << KeyBits) - 1)) - KeyBias;
            if (x < lo.X || x > hi.X || y < lo.Y || y > hi.Y || z < lo.Z || z > hi.Z) return;
            VisitCell(x, y, z, entries);
        }

        public readonly void VisitCell(int x, int y, int z, ReadOnlySpan<int> entries)
        {
            var bounds = grid._bounds;
            var inv = grid._invCell;
            foreach (var entry in entries)
            {
                if ((mask >> (int)((uint)entry >> LayerShift) & 1) == 0) continue;
                var h = entry & HandleMask;
                ref readonly var b = ref bounds[h];
                if (!SphereTouches(b, center, radiusSq)) continue;
                // Report an item only from the first of its cells inside the query range, so no duplicates
                // arise and no per-query marks need writing.
                if (Math.Max((int)MathF.Floor(b.Min.X * inv), lo.X) != x
                    || Math.Max((int)MathF.Floor(b.Min.Y * inv), lo.Y) != y
                    || Math.Max((int)MathF.Floor(b.Min.Z * inv), lo.Z) != z) continue;
                results.Add(grid._items[h]!);
            }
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
        // Padded so rounding in cell assignment cannot put an item's surface outside the clip box.
        var pad = cs * 1e-3f;
        var region = new Bounds(
            new Vector3(_minX, _minY, _minZ) * cs - new Vector3(pad),
            new Vector3(_maxX + 1, _maxY + 1, _maxZ + 1) * cs + new Vector3(pad));
        if (!ClipInterval(region, ray.Origin, ray.Inverse, ray.Best, out var tStart, out var tRegionExit)) return;

        var o = ray.Origin;
        var d = ray.Direction;
        var inv = ray.Inverse;
        var p = o + d * tStart;
        var fp = p * _invCell;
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

        // Items are listed in the cells their interior overlaps, so a box whose max face lies on a cell boundary
        // is absent from the cell above it. A ray lying in such a boundary plane, or starting on it and moving
        // up, must also look at the cell below.
        var extraX = OnBoundary(fp.X) && (parallelX || (stepX > 0 && tStart == 0));
        var extraY = OnBoundary(fp.Y) && (parallelY || (stepY > 0 && tStart == 0));
        var extraZ = OnBoundary(fp.Z) && (parallelZ || (stepZ > 0 && tStart == 0));
        var keepX = extraX && parallelX;
        var keepY = extraY && parallelY;
        var keepZ = extraZ && parallelZ;

        while (true)
        {
            if (extraX | extraY | extraZ)
            {
                for (var dx = extraX ? -1 : 0; dx <= 0; dx++)
                for (var dy = extraY ? -1 : 0; dy <= 0; dy++)
                for (var dz = extraZ ? -1 : 0; dz <= 0; dz++)
                    ScanCell(ref ray, Key(x + dx, y + dy, z + dz), layerMask);
                extraX = keepX;
                extraY = keepY;
                extraZ = keepZ;
            }
            else
            {
                ScanCell(ref ray, Key(x, y, z), layerMask);
            }

            var tExit = MathF.Min(tNextX, MathF.Min(tNextY, tNextZ));
            // Anything in later cells is at least tExit away.
            if (tExit > tRegionExit || tExit > ray.Best || (ray.BestHandle >= 0 && ray.Best <= tExit)) return;

            if (tNextX <= tNextY && tNextX <= tNextZ)
            {
                x += stepX;
                if (x < _minX || x > _maxX) return;
                tNextX = ((x + upX) * cs - o.X) * inv.X;
            }
            else if (tNextY <= tNextZ)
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScanCell(ref RayState ray, long key, int layerMask)
    {
        var bounds = _bounds;
        // Items spanning several cells may be tested again in a later cell; a repeat slab test costs less than
        // a per-item visit mark and leaves the result unchanged.
        foreach (var entry in _cells.Get(key))
        {
            if ((layerMask >> (int)((uint)entry >> LayerShift) & 1) == 0) continue;
            var h = entry & HandleMask;
            ray.Test(bounds[h], h);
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

    private static bool OnBoundary(float cellCoord) => cellCoord == MathF.Floor(cellCoord);

    private static int ClampToRange(float value, int min, int max) =>
        value <= min ? min : value >= max ? max : (int)value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y, int z) =>
        ((long)(x + KeyBias) << (2 * KeyBits)) | ((long)(y + KeyBias) << KeyBits) | (long)(z + KeyBias);

    /// <summary>
    /// Cells whose interior the box overlaps: lower index by floor, upper by ceiling minus one, so boxes that
    /// merely touch a cell boundary do not spill into the next cell. False when the box lies beyond the key range.
    /// </summary>
    private bool TryCellRange(in Bounds b, out Int3 lo, out Int3 hi)
    {
        var fMin = b.Min * _invCell;
        var fMax = b.Max * _invCell;
        lo = hi = default;
        if (!(fMin.X >= -CoordLimit && fMin.Y >= -CoordLimit && fMin.Z >= -CoordLimit
              && fMax.X <= CoordLimit && fMax.Y <= CoordLimit && fMax.Z <= CoordLimit)) return false;
        int x0 = (int)MathF.Floor(fMin.X), y0 = (int)MathF.Floor(fMin.Y), z0 = (int)MathF.Floor(fMin.Z);
        lo = new Int3(x0, y0, z0);
        hi = new Int3(
            Math.Max(x0, (int)MathF.Ceiling(fMax.X) - 1),
            Math.Max(y0, (int)MathF.Ceiling(fMax.Y) - 1),
            Math.Max(z0, (int)MathF.Ceiling(fMax.Z) - 1));
        return true;
    }

    private void Place(int handle)
    {
        ref var meta = ref _meta[handle];
        if (!TryCellRange(_bounds[handle], out var lo, out var hi)
            || (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1) > MaxCellsPerItem)
        {
            meta |= OversizedFlag;
            if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversizedCount * 2);
            _oversized[_oversizedCount++] = handle;
            return;
        }

        meta &= ~OversizedFlag;
        var entry = handle | ((meta & LayerBits) << LayerShift);
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
            _cells.Add(Key(x, y, z), entry);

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
        var entry = handle | ((meta & LayerBits) << LayerShift);
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
            _cells.Remove(Key(x, y, z), entry);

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
