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
/// may run at once; adds, removes and updates need exclusive access. This file keeps the items and where they are
/// listed; the levels, the ray walk, the sphere query and the cell cache have a file each beside it.
/// </remarks>
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>Number of levels; level k has cells of 2^k times the base cell size.</summary>
    public const int MaxLevels = 16;

    // A cell entry packs the item's layer into the top 5 bits so masks filter before bounds are tested.
    private const int LayerShift = CellEntry.HandleBits;
    private const int HandleMask = (1 << LayerShift) - 1;

    private const int LayerBits = 0x1F;
    private const int OversizedFlag = 1 << 5;
    private const int AliveFlag = 1 << 6;
    private const int LevelShift = 8;

    private readonly float _cellSize;
    private readonly GridLevel?[] _levels = new GridLevel?[MaxLevels];
    private int _levelTop; // one past the highest level ever used

    // Per handle: layer, flags and level, and where in that level's pool its entry (bounds and all) lies; the
    // entry's bounds give the cell listing it.
    private int[] _meta = new int[16];
    private int[] _entryAt = new int[16];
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
            var bytes = (long)_meta.Length * (sizeof(int) + sizeof(int))
                        + (long)_freeHandles.Length * sizeof(int)
                        + (long)_oversized.Length * (sizeof(int) + IntPtr.Size + Unsafe.SizeOf<Bounds>());
            foreach (var level in _levels) bytes += level?.Cells.AllocatedBytes ?? 0;
            return bytes;
        }
    }

    /// <summary>
    /// Gives back what the arrays grew beyond their use, for after a bulk load such as a level's build: a level of
    /// two million cubes otherwise keeps up to a quarter more than it holds.
    /// </summary>
    public void TrimExcess()
    {
        var size = Math.Max(_top, 16);
        Array.Resize(ref _meta, size);
        Array.Resize(ref _entryAt, size);
        foreach (var level in _levels) level?.Cells.TrimExcess();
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
        else if (fits && level == meta >> LevelShift && _levels[level]!.CellOf(_entryAt[handle]) == cell)
        {
            _levels[level]!.Rewrite(cell, _entryAt[handle], bounds);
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
        return _levels[meta >> LevelShift]!.Cells.Entry(_entryAt[handle]).Bounds;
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
        var level = _levels[l] ??= new GridLevel(_cellSize * (1 << l));
        if (level.Items == 0) level.Origin = bounds.Min;
        _levelTop = Math.Max(_levelTop, l + 1);
        level.Add(cell, new CellEntry { Bounds = bounds, Key = EntryKey(handle, meta) }, item, _entryAt);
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
        return _levels[meta >> LevelShift]!.Remove(_entryAt[handle], _entryAt);
    }

    private void GrowItems()
    {
        // 1.25x growth, as the cells' pool grows: a level of two million cubes leaves less unused behind.
        var size = _meta.Length + Math.Max(16, _meta.Length / 4);
        Array.Resize(ref _meta, size);
        Array.Resize(ref _entryAt, size);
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
