namespace Platform.Rendering;

/// <summary>
/// Storage of one 16^3 chunk, allocated only for chunks that ever held a cube. A chunk of few cubes keeps them in a
/// list sorted by cell, one 64-bit entry each (cell, visible bit, packed colour): a scene that scatters single cubes
/// over a large grid costs tens of bytes a chunk rather than the 17 KB of a full one. Past <see cref="SparseLimit"/>
/// cubes the chunk turns full for good: a packed colour per cell and one 16-bit row of visibility bits per (y, z).
/// Cells are numbered x + 16 * (y + 16 * z).
/// </summary>
internal sealed class VoxelChunkCells
{
    public const int Size = 16;
    public const int CellCount = Size * Size * Size;
    public const int RowCount = Size * Size;

    /// <summary>
    /// Cubes a list holds before the chunk turns full: a full chunk then costs at most 33 bytes a cube, and a cube added
    /// to the list moves at most this many entries.
    /// </summary>
    public const int SparseLimit = 512;

    private const int CellShift = 33;
    private const ulong VisibleBit = 1UL << 32;
    private const int ObjectBytes = 48;
    private const int ArrayBytes = 24;

    // Sparse: the first _count entries, cell << 33 | visible << 32 | colour, in cell order.
    private ulong[] _entries = new ulong[1];
    private int _count;
    // Full: both set, and the list is dropped.
    private uint[]? _colors;
    private ushort[]? _visibleRows;

    public static int CellIndex(int x, int y, int z) => x + Size * (y + Size * z);

    public static int RowIndex(int y, int z) => y + Size * z;

    public bool IsFull => _colors != null;

    public long Bytes => ObjectBytes + (_colors != null
        ? 2 * ArrayBytes + CellCount * sizeof(uint) + RowCount * sizeof(ushort)
        : ArrayBytes + _entries.Length * sizeof(ulong));

    /// <summary>The packed colour of a cell, 0 when it holds no cube.</summary>
    public uint Color(int cell)
    {
        if (_colors != null) return _colors[cell];
        var at = Find(cell);
        return at < 0 ? 0 : (uint)_entries[at];
    }

    public bool IsVisible(int cell)
    {
        if (_visibleRows != null) return (_visibleRows[cell >> 4] & (1 << (cell & 15))) != 0;
        var at = Find(cell);
        return at >= 0 && (_entries[at] & VisibleBit) != 0;
    }

    /// <summary>Puts a visible cube of that colour in the cell, or empties it for 0; what the cell held before.</summary>
    public (uint Color, bool Visible) Set(int cell, uint packed)
    {
        var before = (Color(cell), IsVisible(cell));
        if (_colors != null)
        {
            _colors[cell] = packed;
            SetRowBit(cell, packed != 0);
            return before;
        }

        var at = Find(cell);
        if (packed == 0)
        {
            if (at < 0) return before;
            Array.Copy(_entries, at + 1, _entries, at, _count - at - 1);
            _count--;
            return before;
        }
        var entry = (ulong)cell << CellShift | VisibleBit | packed;
        if (at >= 0)
        {
            _entries[at] = entry;
            return before;
        }
        if (_count == SparseLimit)
        {
            TurnFull();
            return Set(cell, packed);
        }
        at = ~at;
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Min(SparseLimit, _count * 2));
        Array.Copy(_entries, at, _entries, at + 1, _count - at);
        _entries[at] = entry;
        _count++;
        return before;
    }

    /// <summary>Shows or hides the cube in a cell; false when the cell is empty or already so.</summary>
    public bool SetVisible(int cell, bool visible)
    {
        if (_colors != null)
        {
            if (_colors[cell] == 0 || IsVisible(cell) == visible) return false;
            SetRowBit(cell, visible);
            return true;
        }
        var at = Find(cell);
        if (at < 0 || ((_entries[at] & VisibleBit) != 0) == visible) return false;
        _entries[at] ^= VisibleBit;
        return true;
    }

    /// <summary>The chunk's rows of visibility bits (bit x of row y + 16 * z), in its own storage or written into <paramref name="scratch"/>.</summary>
    public ReadOnlySpan<ushort> VisibleRows(Span<ushort> scratch)
    {
        if (_visibleRows != null) return _visibleRows;
        scratch = scratch[..RowCount];
        scratch.Clear();
        foreach (var entry in _entries.AsSpan(0, _count))
            if ((entry & VisibleBit) != 0)
            {
                var cell = (int)(entry >> CellShift);
                scratch[cell >> 4] |= (ushort)(1 << (cell & 15));
            }
        return scratch;
    }

    /// <summary>Every cell's packed colour (0 for none), in the chunk's own storage or written into <paramref name="scratch"/>.</summary>
    public ReadOnlySpan<uint> Colors(Span<uint> scratch)
    {
        if (_colors != null) return _colors;
        scratch = scratch[..CellCount];
        scratch.Clear();
        foreach (var entry in _entries.AsSpan(0, _count)) scratch[(int)(entry >> CellShift)] = (uint)entry;
        return scratch;
    }

    // Binary search of the list by cell: the entry's place, or the complement of where it would go.
    private int Find(int cell)
    {
        int low = 0, high = _count - 1;
        while (low <= high)
        {
            var middle = (low + high) >> 1;
            var at = (int)(_entries[middle] >> CellShift);
            if (at == cell) return middle;
            if (at < cell) low = middle + 1;
            else high = middle - 1;
        }
        return ~low;
    }

    private void TurnFull()
    {
        var colors = new uint[CellCount];
        var rows = new ushort[RowCount];
        Colors(colors);
        VisibleRows(rows);
        (_colors, _visibleRows) = (colors, rows);
        _entries = [];
        _count = 0;
    }

    private void SetRowBit(int cell, bool on)
    {
        ref var row = ref _visibleRows![cell >> 4];
        if (on) row |= (ushort)(1 << (cell & 15));
        else row &= (ushort)~(1 << (cell & 15));
    }
}
