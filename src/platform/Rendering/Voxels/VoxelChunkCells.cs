using System.Runtime.InteropServices;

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
    private const int ObjectBytes = 40;
    private const int FullObjectBytes = 32;
    private const int ArrayBytes = 24;

    // Sparse: _count entries, cell << 33 | visible << 32 | colour, in cell order. A chunk of one cube keeps its
    // entry in _single and no array: a scene of scattered cubes is mostly such chunks, and the array doubled them.
    private ulong _single;
    private object? _storage; // null (the entry, if any, is _single), the list's ulong[], or the full chunk's cells
    private int _count;

    private sealed class FullCells
    {
        public readonly uint[] Colors = new uint[CellCount];
        public readonly ushort[] VisibleRows = new ushort[RowCount];
    }

    public static int CellIndex(int x, int y, int z) => x + Size * (y + Size * z);

    public static int RowIndex(int y, int z) => y + Size * z;

    public bool IsFull => _storage is FullCells;

    public long Bytes => ObjectBytes + _storage switch
    {
        FullCells => FullObjectBytes + 2 * ArrayBytes + CellCount * sizeof(uint) + RowCount * sizeof(ushort),
        ulong[] list => ArrayBytes + list.Length * sizeof(ulong),
        _ => 0,
    };

    // The list as it stands; only for a chunk that is not full.
    private Span<ulong> Entries => _storage is ulong[] list ? list.AsSpan(0, _count) : MemoryMarshal.CreateSpan(ref _single, _count);

    /// <summary>The packed colour of a cell, 0 when it holds no cube.</summary>
    public uint Color(int cell)
    {
        if (_storage is FullCells full) return full.Colors[cell];
        var at = Find(cell);
        return at < 0 ? 0 : (uint)Entries[at];
    }

    public bool IsVisible(int cell)
    {
        if (_storage is FullCells full) return (full.VisibleRows[cell >> 4] & (1 << (cell & 15))) != 0;
        var at = Find(cell);
        return at >= 0 && (Entries[at] & VisibleBit) != 0;
    }

    /// <summary>Puts a visible cube of that colour in the cell, or empties it for 0; what the cell held before.</summary>
    public (uint Color, bool Visible) Set(int cell, uint packed)
    {
        var before = (Color(cell), IsVisible(cell));
        if (_storage is FullCells full)
        {
            full.Colors[cell] = packed;
            SetRowBit(full, cell, packed != 0);
            return before;
        }

        var at = Find(cell);
        if (packed == 0)
        {
            if (at < 0) return before;
            var entries = Entries;
            entries[(at + 1)..].CopyTo(entries[at..]);
            _count--;
            return before;
        }
        var entry = (ulong)cell << CellShift | VisibleBit | packed;
        if (at >= 0)
        {
            Entries[at] = entry;
            return before;
        }
        if (_count == SparseLimit)
        {
            TurnFull();
            return Set(cell, packed);
        }
        at = ~at;
        if (_storage == null && _count == 0)
        {
            (_single, _count) = (entry, 1);
            return before;
        }
        var list = _storage as ulong[] ?? [_single, 0];
        if (_count == list.Length) Array.Resize(ref list, Math.Min(SparseLimit, _count * 2));
        _storage = list;
        Array.Copy(list, at, list, at + 1, _count - at);
        list[at] = entry;
        _count++;
        return before;
    }

    /// <summary>Shows or hides the cube in a cell; false when the cell is empty or already so.</summary>
    public bool SetVisible(int cell, bool visible)
    {
        if (_storage is FullCells full)
        {
            if (full.Colors[cell] == 0 || IsVisible(cell) == visible) return false;
            SetRowBit(full, cell, visible);
            return true;
        }
        var at = Find(cell);
        if (at < 0 || ((Entries[at] & VisibleBit) != 0) == visible) return false;
        Entries[at] ^= VisibleBit;
        return true;
    }

    /// <summary>The chunk's rows of visibility bits (bit x of row y + 16 * z), in its own storage or written into <paramref name="scratch"/>.</summary>
    public ReadOnlySpan<ushort> VisibleRows(Span<ushort> scratch)
    {
        if (_storage is FullCells full) return full.VisibleRows;
        scratch = scratch[..RowCount];
        scratch.Clear();
        foreach (var entry in Entries)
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
        if (_storage is FullCells full) return full.Colors;
        scratch = scratch[..CellCount];
        scratch.Clear();
        foreach (var entry in Entries) scratch[(int)(entry >> CellShift)] = (uint)entry;
        return scratch;
    }

    // Binary search of the list by cell: the entry's place, or the complement of where it would go.
    private int Find(int cell)
    {
        var entries = Entries;
        int low = 0, high = entries.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >> 1;
            var at = (int)(entries[middle] >> CellShift);
            if (at == cell) return middle;
            if (at < cell) low = middle + 1;
            else high = middle - 1;
        }
        return ~low;
    }

    private void TurnFull()
    {
        var full = new FullCells();
        Colors(full.Colors);
        VisibleRows(full.VisibleRows);
        _storage = full;
        _count = 0;
    }

    private static void SetRowBit(FullCells full, int cell, bool on)
    {
        ref var row = ref full.VisibleRows[cell >> 4];
        if (on) row |= (ushort)(1 << (cell & 15));
        else row &= (ushort)~(1 << (cell & 15));
    }
}
