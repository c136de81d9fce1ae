namespace Platform.Rendering;

/// <summary>
/// Grid of cells in volume coordinates: cell (x, y, z) spans [x, x+1] x [y, y+1] x [z, z+1].
/// A cell holds a cube when its colour is non-zero; a cube can be hidden and shown again.
/// Changes that alter drawn geometry mark the affected chunks dirty.
/// </summary>
public sealed class VoxelVolume
{
    public const int ChunkSize = VoxelChunkCells.Size;
    public const int MaxSize = 1024;

    private const int ChunkShift = 4;
    private const int ChunkMask = ChunkSize - 1;

    private readonly VoxelChunkCells?[] _chunks;
    private readonly DirtyChunkSet _dirty;

    public VoxelVolume(int sizeX, int sizeY, int sizeZ)
    {
        CheckSize(sizeX, nameof(sizeX));
        CheckSize(sizeY, nameof(sizeY));
        CheckSize(sizeZ, nameof(sizeZ));
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        ChunkCountX = (sizeX + ChunkMask) >> ChunkShift;
        ChunkCountY = (sizeY + ChunkMask) >> ChunkShift;
        ChunkCountZ = (sizeZ + ChunkMask) >> ChunkShift;
        _chunks = new VoxelChunkCells?[ChunkCount];
        _dirty = new DirtyChunkSet(ChunkCount);
    }

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }

    public int ChunkCountX { get; }
    public int ChunkCountY { get; }
    public int ChunkCountZ { get; }
    public int ChunkCount => ChunkCountX * ChunkCountY * ChunkCountZ;

    /// <summary>Cubes placed, shown or hidden.</summary>
    public int CubeCount { get; private set; }

    public int VisibleCount { get; private set; }

    /// <summary>Chunks whose geometry changed since the last <see cref="ClearDirtyChunks"/>, each listed once.</summary>
    public ReadOnlySpan<int> DirtyChunks => _dirty.Members;

    public bool IsChunkDirty(int chunkIndex) => _dirty.Contains(chunkIndex);

    public void ClearDirtyChunks() => _dirty.Clear();

    /// <summary>Marks every chunk that holds storage dirty, e.g. for a renderer that starts from nothing.</summary>
    public void MarkAllChunksDirty()
    {
        for (var i = 0; i < _chunks.Length; i++)
            if (_chunks[i] is not null) _dirty.Add(i);
    }

    public int ChunkIndex(int chunkX, int chunkY, int chunkZ) => chunkX + ChunkCountX * (chunkY + ChunkCountY * chunkZ);

    public (int ChunkX, int ChunkY, int ChunkZ) ChunkCoordinates(int chunkIndex)
    {
        var x = chunkIndex % ChunkCountX;
        var rest = chunkIndex / ChunkCountX;
        return (x, rest % ChunkCountY, rest / ChunkCountY);
    }

    public bool Contains(int x, int y, int z) =>
        (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    /// <summary>Places a visible cube; <see cref="Color32.Clear"/> (packed 0) removes the cube instead.</summary>
    public void SetCube(int x, int y, int z, Color32 color)
    {
        CheckCell(x, y, z);
        var packed = color.Packed;
        var chunkIndex = ChunkIndexOfCell(x, y, z);
        var chunk = _chunks[chunkIndex];
        if (chunk is null)
        {
            if (packed == 0) return;
            chunk = _chunks[chunkIndex] = new VoxelChunkCells();
        }

        var cell = CellOf(x, y, z);
        if (chunk.Color(cell) == packed && (packed == 0 || chunk.IsVisible(cell))) return;
        var (old, wasVisible) = chunk.Set(cell, packed);
        if (old == 0) CubeCount++;
        else if (packed == 0) CubeCount--;
        var visible = packed != 0;
        if (wasVisible != visible) VisibleCount += visible ? 1 : -1;
        _dirty.Add(chunkIndex);
        if (wasVisible != visible) MarkBorderNeighboursDirty(x, y, z);
    }

    public Color32 GetColor(int x, int y, int z)
    {
        if (!Contains(x, y, z)) return Color32.Clear;
        var chunk = _chunks[ChunkIndexOfCell(x, y, z)];
        return chunk is null ? Color32.Clear : Color32.FromPacked(chunk.Color(CellOf(x, y, z)));
    }

    public bool HasCube(int x, int y, int z) => GetColor(x, y, z).Packed != 0;

    /// <summary>True for a shown cube; false for a hidden cube, an empty cell or a cell outside the volume.</summary>
    public bool IsVisible(int x, int y, int z)
    {
        if (!Contains(x, y, z)) return false;
        var chunk = _chunks[ChunkIndexOfCell(x, y, z)];
        return chunk is not null && chunk.IsVisible(CellOf(x, y, z));
    }

    /// <summary>Hides or shows an existing cube; an empty cell stays empty.</summary>
    public void SetVisible(int x, int y, int z, bool visible)
    {
        CheckCell(x, y, z);
        var chunkIndex = ChunkIndexOfCell(x, y, z);
        var chunk = _chunks[chunkIndex];
        if (chunk is null || !chunk.SetVisible(CellOf(x, y, z), visible)) return;
        VisibleCount += visible ? 1 : -1;
        _dirty.Add(chunkIndex);
        MarkBorderNeighboursDirty(x, y, z);
    }

    /// <summary>
    /// Every cell's packed colour in one chunk (index x + 16 * (y + 16 * z), 0 for no cube), in the chunk's own storage
    /// or written into <paramref name="scratch"/> (at least 4096 long); empty for a chunk that never held a cube.
    /// </summary>
    public ReadOnlySpan<uint> ChunkColors(int chunkIndex, Span<uint> scratch) =>
        _chunks[chunkIndex] is { } chunk ? chunk.Colors(scratch) : [];

    /// <summary>Managed bytes held by the grid: chunk table, chunk storage and dirty tracking.</summary>
    public long ApproximateBytes
    {
        get
        {
            var bytes = (long)_chunks.Length * IntPtr.Size + _dirty.ApproximateBytes;
            foreach (var chunk in _chunks) bytes += chunk?.Bytes ?? 0;
            return bytes;
        }
    }

    /// <summary>Chunk storage, null when the chunk never held a cube (or is outside the grid).</summary>
    internal VoxelChunkCells? GetChunk(int chunkX, int chunkY, int chunkZ)
    {
        if ((uint)chunkX >= (uint)ChunkCountX || (uint)chunkY >= (uint)ChunkCountY || (uint)chunkZ >= (uint)ChunkCountZ) return null;
        return _chunks[ChunkIndex(chunkX, chunkY, chunkZ)];
    }

    private int ChunkIndexOfCell(int x, int y, int z) => ChunkIndex(x >> ChunkShift, y >> ChunkShift, z >> ChunkShift);

    private static int CellOf(int x, int y, int z) => VoxelChunkCells.CellIndex(x & ChunkMask, y & ChunkMask, z & ChunkMask);

    // A cube on a chunk face decides whether the touching cube in the next chunk shows its face.
    private void MarkBorderNeighboursDirty(int x, int y, int z)
    {
        int cx = x >> ChunkShift, cy = y >> ChunkShift, cz = z >> ChunkShift;
        int lx = x & ChunkMask, ly = y & ChunkMask, lz = z & ChunkMask;
        if (lx == 0 && cx > 0) _dirty.Add(ChunkIndex(cx - 1, cy, cz));
        if (lx == ChunkMask && cx + 1 < ChunkCountX) _dirty.Add(ChunkIndex(cx + 1, cy, cz));
        if (ly == 0 && cy > 0) _dirty.Add(ChunkIndex(cx, cy - 1, cz));
        if (ly == ChunkMask && cy + 1 < ChunkCountY) _dirty.Add(ChunkIndex(cx, cy + 1, cz));
        if (lz == 0 && cz > 0) _dirty.Add(ChunkIndex(cx, cy, cz - 1));
        if (lz == ChunkMask && cz + 1 < ChunkCountZ) _dirty.Add(ChunkIndex(cx, cy, cz + 1));
    }

    private void CheckCell(int x, int y, int z)
    {
        if (!Contains(x, y, z))
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}, {z}) is outside a {SizeX}x{SizeY}x{SizeZ} volume.");
    }

    private static void CheckSize(int size, string name)
    {
        if (size is < 1 or > MaxSize) throw new ArgumentOutOfRangeException(name, size, $"Volume sizes run from 1 to {MaxSize}.");
    }
}
