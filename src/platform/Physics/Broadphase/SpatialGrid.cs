using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

/// <summary>
/// Broadphase for axis-aligned boxes: a sparse hashed loose grid. Each item is listed once, with a copy of its
/// bounds, in the cell holding its centre. Items larger than a cell go to a coarser level whose cells are twice
/// as large, as many times as needed; boxes that fit no level (infinite, or beyond the coordinate range) are kept
/// in an oversized list that every query checks.
/// </summary>
/// <remarks>
/// Queries widen their search by how far listed boxes reach out of their cells. Each level counts its cells from
/// the first box it lists, so boxes of one size on a lattice (a voxel model) line up with the cells and barely
/// reach out. The cell size works best at one to two times the typical item size: for voxel colliders of 0.2 use
/// 0.4 (0.2 costs more memory per item). The default of 1 suits objects of about half a unit. The occupied range
/// and the reach of a level only grow until the level is empty again. Queries do not modify the grid, so several
/// may run at once; adds, removes and updates need exclusive access.
/// </remarks>
public sealed class SpatialGrid<T> where T : class
{
    /// <summary>Number of levels; level k has cells of 2^k times the base cell size.</summary>
    public const int MaxLevels = 16;

    // A cell entry packs the item's layer into the top 5 bits so masks filter before bounds are tested.
    private const int LayerShift = 27;
    private const int HandleMask = (1 << LayerShift) - 1;

    private const int LayerBits = 0x1F;
    private const int OversizedFlag = 1 << 5;
    private const int AliveFlag = 1 << 6;
    private const int LevelShift = 8;

    private readonly float _cellSize;
    private readonly GridLevel?[] _levels = new GridLevel?[MaxLevels];
    private int _levelTop; // one past the highest level ever used

    // Per handle: layer, flags and level, and the cell listing the item; its bounds live in that cell's entry.
    private int[] _meta = new int[16];
    private GridLevel.Int3[] _where = new GridLevel.Int3[16];
    private int _top;
    private int[] _freeHandles = new int[16];
    private int _freeCount;
    private int _count;

    private int[] _oversized = new int[4];
    private object[] _oversizedItems = new object[4];
    private Bounds[] _oversizedBounds = new Bounds[4];
    private int _oversizedCount;

    public SpatialGrid(float cellSize = 1f)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be positive and finite.");
        _cellSize = cellSize;
    }

    public float CellSize => _cellSize;

    /// <summary>Number of registered items.</summary>
    public int Count => _count;

    /// <summary>Number of items in the always-checked oversized list.</summary>
    public int OversizedCount => _oversizedCount;

    /// <summary>Bytes of the grid's own arrays, for diagnostics.</summary>
    internal long AllocatedBytes
    {
        get
        {
            var bytes = (long)_meta.Length * (sizeof(int) + Unsafe.SizeOf<GridLevel.Int3>())
                        + (long)_freeHandles.Length * sizeof(int)
                        + (long)_oversized.Length * (sizeof(int) + IntPtr.Size + Unsafe.SizeOf<Bounds>());
            foreach (var level in _levels) bytes += level?.Cells.AllocatedBytes ?? 0;
            return bytes;
        }
    }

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
            if (_top == _meta.Length) GrowItems();
            handle = _top++;
        }

        _meta[handle] = layer | AliveFlag;
        Place(handle, item, bounds);
        _count++;
        return handle;
    }

    public void Remove(int handle)
    {
        CheckHandle(handle);
        Unplace(handle);
        _meta[handle] = 0;
        if (_freeCount == _freeHandles.Length) Array.Resize(ref _freeHandles, _freeCount * 2);
        _freeHandles[_freeCount++] = handle;
        _count--;
    }

    /// <summary>Moves an item to new bounds; cheaper when its centre stays in the same cell.</summary>
    public void Update(int handle, Bounds bounds)
    {
        CheckHandle(handle);
        ValidateBounds(bounds);
        var meta = _meta[handle];
        var fits = TryLocate(bounds, out var level, out var cell);
        if ((meta & OversizedFlag) != 0)
        {
            if (!fits)
            {
                _oversizedBounds[Array.IndexOf(_oversized, handle, 0, _oversizedCount)] = bounds;
                return;
            }
        }
        else if (fits && level == meta >> LevelShift && _where[handle] == cell)
        {
            _levels[level]!.Rewrite(cell, EntryKey(handle, meta), bounds);
            return;
        }
        var item = Unplace(handle);
        Place(handle, item, bounds);
    }

    /// <summary>Moves an item to another layer; queries filter by the new one from now on.</summary>
    public void SetLayer(int handle, int layer)
    {
        CheckHandle(handle);
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        if ((_meta[handle] & LayerBits) == layer) return;
        // The layer is part of the item's cell entry, so the entry is listed again under the new one.
        var bounds = GetBounds(handle);
        var item = Unplace(handle);
        _meta[handle] = layer | AliveFlag;
        Place(handle, item, bounds);
    }

    public Bounds GetBounds(int handle)
    {
        CheckHandle(handle);
        var meta = _meta[handle];
        if ((meta & OversizedFlag) != 0) return _oversizedBounds[Array.IndexOf(_oversized, handle, 0, _oversizedCount)];
        var cell = _where[handle];
        return _levels[meta >> LevelShift]!.Cells.GetBounds(cell.X, cell.Y, cell.Z, EntryKey(handle, meta));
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
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0) ray.Test(_oversizedBounds[i], _oversizedItems[i]);
        }

        // Finest first: it usually holds the near geometry, and its hit cuts the coarser walks short.
        for (var l = 0; l < _levelTop; l++)
            if (_levels[l] is { Items: > 0 } level) level.Walk(ref ray, layerMask);

        if (ray.BestItem is null) return false;
        var normal = Vector3.Zero;
        var axis = ray.BestAxis;
        normal[axis] = ray.Direction[axis] > 0 ? -1f : 1f;
        hit = new RayHit<T>(Unsafe.As<T>(ray.BestItem), ray.Best, origin + ray.Direction * ray.Best, normal);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every item on the mask's layers whose box touches the sphere, once each.
    /// Touching includes meeting the sphere's surface exactly, and "exactly" forgives the rounding of coordinates:
    /// a box that meets the surface in exact arithmetic is found wherever it sits (see <see cref="TouchSlack"/>).
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(center)) return;
        radius += TouchSlack(center, radius);
        var radiusSq = radius * radius;

        for (var i = 0; i < _oversizedCount; i++)
        {
            var h = _oversized[i];
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0 && SphereTouches(_oversizedBounds[i], center, radiusSq))
                results.Add(Unsafe.As<T>(_oversizedItems[i]));
        }

        var query = new SphereQuery(center, radiusSq, layerMask, results);
        for (var l = 0; l < _levelTop; l++)
            if (_levels[l] is { Items: > 0 } level) level.Overlap(center, radius, query);
    }

    internal readonly struct SphereQuery(Vector3 center, float radiusSq, int mask, List<T> results)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Scan(CellView cell)
        {
            var entries = cell.Entries;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var entry = ref entries[i];
                if ((mask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
                if (SphereTouches(entry.Bounds, center, radiusSq)) results.Add(Unsafe.As<T>(cell.Items[i]));
            }
        }
    }

    /// <summary>
    /// How far past the radius a box still counts as touching: a millionth of the coordinates' magnitude, about
    /// ten times the rounding of a box placed by a transform there (a cube two cells from the centre of an
    /// explosion meets its sphere exactly, and must not come and go with the model's position).
    /// </summary>
    internal static float TouchSlack(Vector3 center, float radius) =>
        1e-6f * (MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z))) + radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SphereTouches(in Bounds b, Vector3 center, float radiusSq)
    {
        var closest = Vector3.Clamp(center, b.Min, b.Max);
        return Vector3.DistanceSquared(closest, center) <= radiusSq;
    }

    internal struct RayState
    {
        public readonly Vector3 Origin;
        public readonly Vector3 Direction;
        public readonly Vector3 Inverse;
        public float Best;
        public object? BestItem;
        public int BestAxis;

        public RayState(Vector3 origin, Vector3 direction, float maxDistance)
        {
            Origin = origin;
            Direction = direction;
            Inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            Best = maxDistance;
            BestItem = null;
            BestAxis = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Test(in Bounds b, object item)
        {
            if (Slab(b, Origin, Inverse, Best, out var t, out var axis) && (t < Best || BestItem is null))
            {
                Best = t;
                BestItem = item;
                BestAxis = axis;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Scan(CellView cell, int layerMask)
        {
            var entries = cell.Entries;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var entry = ref entries[i];
                if ((layerMask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
                Test(entry.Bounds, cell.Items[i]);
            }
        }
    }

    /// <summary>
    /// Slab test clipped to [0, limit]. Axes with an infinite inverse are parallel to the ray and only require
    /// the origin to lie within the slab. The axis returned is that of the entry face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(in Bounds b, Vector3 o, Vector3 inv, float limit, out float t, out int axis)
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

    private static int EntryKey(int handle, int meta) => handle | ((meta & LayerBits) << LayerShift);

    /// <summary>
    /// The finest level whose cells are (within rounding) at least as large as the box, and the cell there holding
    /// its centre. False when no level fits or the centre lies beyond the level's coordinate range.
    /// </summary>
    private bool TryLocate(in Bounds b, out int level, out GridLevel.Int3 cell)
    {
        level = 0;
        cell = default;
        var size = b.Max - b.Min;
        var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!float.IsFinite(largest)) return false;
        var cs = _cellSize;
        // The slack keeps boxes whose size equals the cell size up to rounding together on one level.
        while (largest > cs * 1.001f)
        {
            cs *= 2;
            if (++level == MaxLevels) return false;
        }
        var grid = _levels[level];
        return grid is { Items: > 0 } ? grid.TryCell(b, out cell) : GridLevel.TryCell(b, b.Min, 1f / cs, out cell);
    }

    private void Place(int handle, object item, in Bounds bounds)
    {
        ref var meta = ref _meta[handle];
        if (!TryLocate(bounds, out var l, out var cell))
        {
            meta |= OversizedFlag;
            if (_oversizedCount == _oversized.Length)
            {
                Array.Resize(ref _oversized, _oversizedCount * 2);
                Array.Resize(ref _oversizedItems, _oversizedCount * 2);
                Array.Resize(ref _oversizedBounds, _oversizedCount * 2);
            }
            _oversizedItems[_oversizedCount] = item;
            _oversizedBounds[_oversizedCount] = bounds;
            _oversized[_oversizedCount++] = handle;
            return;
        }

        meta = (meta & (LayerBits | AliveFlag)) | (l << LevelShift);
        _where[handle] = cell;
        var level = _levels[l] ??= new GridLevel(_cellSize * (1 << l));
        if (level.Items == 0) level.Origin = bounds.Min;
        _levelTop = Math.Max(_levelTop, l + 1);
        level.Add(cell, new CellEntry { Bounds = bounds, Key = EntryKey(handle, meta) }, item);
    }

    /// <summary>Takes the item out of its cell or the oversized list and returns it.</summary>
    private object Unplace(int handle)
    {
        var meta = _meta[handle];
        if ((meta & OversizedFlag) != 0)
        {
            var at = Array.IndexOf(_oversized, handle, 0, _oversizedCount);
            var item = _oversizedItems[at];
            _oversizedCount--;
            _oversized[at] = _oversized[_oversizedCount];
            _oversizedItems[at] = _oversizedItems[_oversizedCount];
            _oversizedBounds[at] = _oversizedBounds[_oversizedCount];
            _oversizedItems[_oversizedCount] = null!;
            return item;
        }
        return _levels[meta >> LevelShift]!.Remove(_where[handle], EntryKey(handle, meta));
    }

    private void GrowItems()
    {
        var size = _meta.Length + _meta.Length / 2;
        Array.Resize(ref _meta, size);
        Array.Resize(ref _where, size);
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

    /// <summary>One loose grid of uniform cells: items listed by centre, queries widened by the reach.</summary>
    internal sealed class GridLevel(float cellSize)
    {
        internal readonly record struct Int3(int X, int Y, int Z);

        private const float CoordLimit = (CellMap.KeyBias << CellMap.BrickShift) - 8;
        // Allowance for rounding between the reach recorded at insertion and the positions queries compute.
        private const float ReachPad = 1e-4f;

        public readonly CellMap Cells = new();
        private readonly float _cs = cellSize;
        private readonly float _ic = 1f / cellSize;
        public int Items;

        /// <summary>
        /// World position of the corner of cell (0, 0, 0), taken from the first box listed while the level is empty.
        /// Boxes of one size laid on a lattice, like a voxel model's, then line up with the cell faces and reach
        /// hardly out of their cells, which keeps queries narrow.
        /// </summary>
        public Vector3 Origin;

        // Listing-cell range and, per axis, how far (in cells) any box reaches beyond its cell; both only grow
        // until the level is empty again.
        private int _minX = int.MaxValue, _minY = int.MaxValue, _minZ = int.MaxValue;
        private int _maxX = int.MinValue, _maxY = int.MinValue, _maxZ = int.MinValue;
        private Vector3 _reach;

        public bool TryCell(in Bounds b, out Int3 cell) => TryCell(b, Origin, _ic, out cell);

        public static bool TryCell(in Bounds b, Vector3 origin, float inv, out Int3 cell)
        {
            var c = (b.Min * 0.5f + b.Max * 0.5f - origin) * inv;
            cell = default;
            if (!(MathF.Abs(c.X) <= CoordLimit && MathF.Abs(c.Y) <= CoordLimit && MathF.Abs(c.Z) <= CoordLimit)) return false;
            cell = new Int3((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            return true;
        }

        public void Add(Int3 cell, in CellEntry entry, object item)
        {
            Cells.Add(cell.X, cell.Y, cell.Z, entry, item);
            Items++;
            _minX = Math.Min(_minX, cell.X); _minY = Math.Min(_minY, cell.Y); _minZ = Math.Min(_minZ, cell.Z);
            _maxX = Math.Max(_maxX, cell.X); _maxY = Math.Max(_maxY, cell.Y); _maxZ = Math.Max(_maxZ, cell.Z);
            GrowReach(cell, entry.Bounds);
        }

        public object Remove(Int3 cell, int key)
        {
            var item = Cells.Remove(cell.X, cell.Y, cell.Z, key);
            if (--Items > 0) return item;
            _minX = _minY = _minZ = int.MaxValue;
            _maxX = _maxY = _maxZ = int.MinValue;
            _reach = Vector3.Zero;
            return item;
        }

        public void Rewrite(Int3 cell, int key, in Bounds bounds)
        {
            Cells.SetBounds(cell.X, cell.Y, cell.Z, key, bounds);
            GrowReach(cell, bounds);
        }

        private void GrowReach(Int3 cell, in Bounds b)
        {
            var lo = new Vector3(cell.X, cell.Y, cell.Z);
            var below = lo - (b.Min - Origin) * _ic;
            var above = (b.Max - Origin) * _ic - (lo + Vector3.One);
            _reach = Vector3.Max(_reach, Vector3.Max(below, above));
        }

        /// <summary>
        /// Every listed box that touches the sphere's bounding box has its cell in the range widened by the reach.
        /// </summary>
        public void Overlap(Vector3 worldCenter, float radius, in SphereQuery query)
        {
            var center = worldCenter - Origin;
            var reach = _reach + new Vector3(ReachPad);
            var fLo = (center - new Vector3(radius)) * _ic - reach;
            var fHi = (center + new Vector3(radius)) * _ic + reach;
            float cx0 = MathF.Ceiling(fLo.X) - 1, cy0 = MathF.Ceiling(fLo.Y) - 1, cz0 = MathF.Ceiling(fLo.Z) - 1;
            float cx1 = MathF.Floor(fHi.X), cy1 = MathF.Floor(fHi.Y), cz1 = MathF.Floor(fHi.Z);
            if (cx0 > _maxX || cy0 > _maxY || cz0 > _maxZ || cx1 < _minX || cy1 < _minY || cz1 < _minZ) return;
            int x0 = Clamp(cx0, _minX, _maxX), y0 = Clamp(cy0, _minY, _maxY), z0 = Clamp(cz0, _minZ, _maxZ);
            int x1 = Clamp(cx1, _minX, _maxX), y1 = Clamp(cy1, _minY, _maxY), z1 = Clamp(cz1, _minZ, _maxZ);

            var cellCount = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cellCount > (long)Cells.BrickCount * CellMap.CellsPerBrick)
            {
                // A query box larger than the occupied set is cheaper to answer brick by brick.
                const int n = 1 << CellMap.BrickShift;
                for (var b = 0; b < Cells.BrickTop; b++)
                {
                    if (!Cells.TryGetBrick(b, out var key)) continue;
                    var (bx, by, bz) = CellMap.BrickOrigin(key);
                    for (var x = Math.Max(bx, x0); x <= Math.Min(bx + n - 1, x1); x++)
                    for (var y = Math.Max(by, y0); y <= Math.Min(by + n - 1, y1); y++)
                    for (var z = Math.Max(bz, z0); z <= Math.Min(bz + n - 1, z1); z++)
                        query.Scan(Cells.Cell(b, CellMap.Local(x, y, z)));
                }
                return;
            }

            // Cells whose loose box (the cell widened by the reach) misses the sphere are skipped unread; in a
            // range several cells wide the corner cells usually do. The first pass only starts the loads, so
            // that in a large grid the cells' cache misses overlap instead of queueing one after another.
            var cursor = new BrickCursor(Cells);
            var radiusSq = radius * radius;
            var widen = reach * _cs;
            for (var pass = 0; pass < 2; pass++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = AxisGap(center.X, x * _cs - widen.X, (x + 1) * _cs + widen.X);
                for (var y = y0; y <= y1; y++)
                {
                    var dxy = dx + AxisGap(center.Y, y * _cs - widen.Y, (y + 1) * _cs + widen.Y);
                    if (dxy > radiusSq) continue;
                    for (var z = z0; z <= z1; z++)
                    {
                        if (dxy + AxisGap(center.Z, z * _cs - widen.Z, (z + 1) * _cs + widen.Z) > radiusSq) continue;
                        if (pass == 0) cursor.Prefetch(x, y, z);
                        else query.Scan(cursor.Cell(x, y, z));
                    }
                }
            }
        }

        /// <summary>
        /// 3D DDA from where the ray enters the occupied range (widened by one cell) until the best hit is certain.
        /// In each cell it also scans the neighbours whose boxes can reach the ray's stretch through the cell.
        /// </summary>
        public void Walk(ref RayState ray, int layerMask)
        {
            var cs = _cs;
            var ic = _ic;
            var reach = _reach + new Vector3(ReachPad);
            // Boxes reach less than a cell out of their own cell, so one extra cell around the range suffices.
            int wx0 = _minX - 1, wy0 = _minY - 1, wz0 = _minZ - 1, wx1 = _maxX + 1, wy1 = _maxY + 1, wz1 = _maxZ + 1;
            var pad = new Vector3(cs * 1e-3f);
            var region = new Bounds(new Vector3(wx0, wy0, wz0) * cs - pad, new Vector3(wx1 + 1, wy1 + 1, wz1 + 1) * cs + pad);
            var o = ray.Origin - Origin;
            if (!ClipInterval(region, o, ray.Inverse, ray.Best, out var tEnter, out var tRegionExit)) return;

            var d = ray.Direction;
            var inv = ray.Inverse;
            var fp = (o + d * tEnter) * ic;
            var x = Clamp(MathF.Floor(fp.X), wx0, wx1);
            var y = Clamp(MathF.Floor(fp.Y), wy0, wy1);
            var z = Clamp(MathF.Floor(fp.Z), wz0, wz1);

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
            // How much earlier than a boundary crossing a box listed beyond it can be hit, per axis.
            var lead = reach * cs * Vector3.Abs(new Vector3(parallelX ? 0 : inv.X, parallelY ? 0 : inv.Y, parallelZ ? 0 : inv.Z));

            var cursor = new BrickCursor(Cells);
            var prev = (X: 0, Y: 0, Z: 0); // offset of the cell the walk came from, zero at the start
            while (true)
            {
                var tExit = MathF.Min(tNextX, MathF.Min(tNextY, tNextZ));
                var exitAxis = tNextX <= tNextY && tNextX <= tNextZ ? 0 : tNextY <= tNextZ ? 1 : 2;
                var next = exitAxis == 0 ? (stepX, 0, 0) : exitAxis == 1 ? (0, stepY, 0) : (0, 0, stepZ);

                // Neighbours on a side where the ray's stretch comes within reach of the face.
                var tOut = MathF.Min(tExit, MathF.Min(tRegionExit, ray.Best));
                int loX = 0, hiX = 0, loY = 0, hiY = 0, loZ = 0, hiZ = 0;
                NearFaces(o.X, d.X, tEnter, tOut, ic, x, reach.X, ref loX, ref hiX);
                NearFaces(o.Y, d.Y, tEnter, tOut, ic, y, reach.Y, ref loY, ref hiY);
                NearFaces(o.Z, d.Z, tEnter, tOut, ic, z, reach.Z, ref loZ, ref hiZ);

                if ((loX | hiX | loY | hiY | loZ | hiZ) == 0)
                {
                    ray.Scan(cursor.Cell(x, y, z), layerMask);
                }
                else
                {
                    for (var dx = loX; dx <= hiX; dx++)
                    for (var dy = loY; dy <= hiY; dy++)
                    for (var dz = loZ; dz <= hiZ; dz++)
                    {
                        // The previous cell was scanned in full; the next one will be, and the termination
                        // test below allows for its boxes reaching back into this cell.
                        if ((dx, dy, dz) == prev && prev != (0, 0, 0)) continue;
                        if ((dx, dy, dz) == next) continue;
                        // A neighbour across an edge or corner counts only if the stretch meets its loose box
                        // (the cell widened by the reach); the per-axis checks alone pass many that it misses.
                        if ((dx != 0 ? 1 : 0) + (dy != 0 ? 1 : 0) + (dz != 0 ? 1 : 0) > 1
                            && !StretchMeetsLooseCell(o, inv, tEnter, tOut, x + dx, y + dy, z + dz, cs, reach)) continue;
                        ray.Scan(cursor.Cell(x + dx, y + dy, z + dz), layerMask);
                    }
                }

                var tLater = tExit - (exitAxis == 0 ? lead.X : exitAxis == 1 ? lead.Y : lead.Z);
                if (tLater > tRegionExit || (ray.BestItem is not null ? ray.Best <= tLater : tLater > ray.Best)) return;

                tEnter = tExit;
                if (exitAxis == 0)
                {
                    x += stepX;
                    if (x < wx0 || x > wx1) return;
                    tNextX = ((x + upX) * cs - o.X) * inv.X;
                    prev = (-stepX, 0, 0);
                }
                else if (exitAxis == 1)
                {
                    y += stepY;
                    if (y < wy0 || y > wy1) return;
                    tNextY = ((y + upY) * cs - o.Y) * inv.Y;
                    prev = (0, -stepY, 0);
                }
                else
                {
                    z += stepZ;
                    if (z < wz0 || z > wz1) return;
                    tNextZ = ((z + upZ) * cs - o.Z) * inv.Z;
                    prev = (0, 0, -stepZ);
                }
            }
        }

        /// <summary>
        /// Along one axis, whether the ray's stretch [tIn, tOut] inside cell <paramref name="cell"/> comes within
        /// <paramref name="reach"/> cells of the lower or upper face; sets the neighbour offsets to scan.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void NearFaces(float o, float d, float tIn, float tOut, float ic, int cell, float reach, ref int lo, ref int hi)
        {
            float low, high;
            if (d > 0) { low = o + d * tIn; high = o + d * tOut; }
            else if (d < 0) { low = o + d * tOut; high = o + d * tIn; }
            else low = high = o;
            if (low * ic - cell <= reach) lo = -1;
            if (cell + 1 - high * ic <= reach) hi = 1;
        }

        private static bool StretchMeetsLooseCell(Vector3 o, Vector3 inv, float tIn, float tOut, int x, int y, int z, float cs, Vector3 reach)
        {
            var widen = reach * cs;
            var lo = new Vector3(x, y, z) * cs - widen;
            var hi = new Vector3(x + 1, y + 1, z + 1) * cs + widen;
            return Slab(new Bounds(lo, hi), o, inv, tOut, out var t, out _) && SlabExit(lo, hi, o, inv) >= tIn && t <= tOut;
        }

        /// <summary>Where the ray's line leaves the box; infinite when it never does.</summary>
        private static float SlabExit(Vector3 lo, Vector3 hi, Vector3 o, Vector3 inv)
        {
            var exit = float.PositiveInfinity;
            if (!float.IsInfinity(inv.X)) exit = MathF.Min(exit, MathF.Max((lo.X - o.X) * inv.X, (hi.X - o.X) * inv.X));
            if (!float.IsInfinity(inv.Y)) exit = MathF.Min(exit, MathF.Max((lo.Y - o.Y) * inv.Y, (hi.Y - o.Y) * inv.Y));
            if (!float.IsInfinity(inv.Z)) exit = MathF.Min(exit, MathF.Max((lo.Z - o.Z) * inv.Z, (hi.Z - o.Z) * inv.Z));
            return exit;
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

        /// <summary>Squared distance from the coordinate to the interval [lo, hi] along one axis.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float AxisGap(float c, float lo, float hi)
        {
            var d = c < lo ? lo - c : c > hi ? c - hi : 0;
            return d * d;
        }

        private static int Clamp(float value, int min, int max) =>
            value <= min ? min : value >= max ? max : (int)value;
    }

    /// <summary>
    /// Remembers recently looked-up bricks, one slot per parity of brick coordinates, so a walk over a cell and
    /// its neighbours costs about one hash probe per brick.
    /// </summary>
    private struct BrickCursor(CellMap cells)
    {
        private BrickSlots _keys;
        private BrickSlots _bricks;
        private int _valid;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public CellView Cell(int x, int y, int z)
        {
            var brick = Brick(x, y, z);
            return brick < 0 ? default : cells.Cell(brick, CellMap.Local(x, y, z));
        }

        public void Prefetch(int x, int y, int z)
        {
            var brick = Brick(x, y, z);
            if (brick >= 0) cells.Prefetch(brick, CellMap.Local(x, y, z));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Brick(int x, int y, int z)
        {
            var key = CellMap.BrickKey(x, y, z);
            var slot = (int)((key & 1) | ((key >> (CellMap.KeyBits - 1)) & 2) | ((key >> (2 * CellMap.KeyBits - 2)) & 4));
            if ((_valid & (1 << slot)) != 0 && _keys[slot] == key) return (int)_bricks[slot];
            var brick = cells.FindBrick(key);
            _keys[slot] = key;
            _bricks[slot] = brick;
            _valid |= 1 << slot;
            return brick;
        }
    }

    [InlineArray(8)]
    private struct BrickSlots
    {
        private long _element;
    }
}
