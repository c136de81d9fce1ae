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
    private int _allocatedChunkCount;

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
            _allocatedChunkCount++;
        }

        var cell = VoxelChunkCells.CellIndex(x & ChunkMask, y & ChunkMask, z & ChunkMask);
        var old = chunk.Colors[cell];
        if (old == packed && (packed == 0 || IsVisibleIn(chunk, x, y, z))) return;
        if (old == 0) CubeCount++;
        else if (packed == 0) CubeCount--;
        chunk.Colors[cell] = packed;
        var visibilityChanged = ApplyVisibility(chunk, x, y, z, packed != 0);
        _dirty.Add(chunkIndex);
        if (visibilityChanged) MarkBorderNeighboursDirty(x, y, z);
    }

    public Color32 GetColor(int x, int y, int z)
    {
        if (!Contains(x, y, z)) return Color32.Clear;
        var chunk = _chunks[ChunkIndexOfCell(x, y, z)];
        return chunk is null
            ? Color32.Clear
            : Color32.FromPacked(chunk.Colors[VoxelChunkCells.CellIndex(x & ChunkMask, y & ChunkMask, z & ChunkMask)]);
    }

    public bool HasCube(int x, int y, int z) => GetColor(x, y, z).Packed != 0;

    /// <summary>True for a shown cube; false for a hidden cube, an empty cell or a cell outside the volume.</summary>
    public bool IsVisible(int x, int y, int z)
    {
        if (!Contains(x, y, z)) return false;
        var chunk = _chunks[ChunkIndexOfCell(x, y, z)];
        return chunk is not null && IsVisibleIn(chunk, x, y, z);
    }

    /// <summary>Hides or shows an existing cube; an empty cell stays empty.</summary>
    public void SetVisible(int x, int y, int z, bool visible)
    {
        CheckCell(x, y, z);
        var chunkIndex = ChunkIndexOfCell(x, y, z);
        var chunk = _chunks[chunkIndex];
        if (chunk is null) return;
        if (chunk.Colors[VoxelChunkCells.CellIndex(x & ChunkMask, y & ChunkMask, z & ChunkMask)] == 0) return;
        if (!ApplyVisibility(chunk, x, y, z, visible)) return;
        _dirty.Add(chunkIndex);
        MarkBorderNeighboursDirty(x, y, z);
    }

    /// <summary>Managed bytes held by the grid: chunk table, chunk storage and dirty tracking.</summary>
    public long ApproximateBytes =>
        (long)_chunks.Length * IntPtr.Size + (long)_allocatedChunkCount * VoxelChunkCells.ApproximateBytes + _dirty.ApproximateBytes;

    /// <summary>Chunk storage by chunk index, null where a chunk never held a cube; for walks that read many cells.</summary>
    internal VoxelChunkCells?[] Chunks => _chunks;

    /// <summary>Chunk storage, null when the chunk never held a cube (or is outside the grid).</summary>
    internal VoxelChunkCells? GetChunk(int chunkX, int chunkY, int chunkZ)
    {
        if ((uint)chunkX >= (uint)ChunkCountX || (uint)chunkY >= (uint)ChunkCountY || (uint)chunkZ >= (uint)ChunkCountZ) return null;
        return _chunks[ChunkIndex(chunkX, chunkY, chunkZ)];
    }

    private int ChunkIndexOfCell(int x, int y, int z) => ChunkIndex(x >> ChunkShift, y >> ChunkShift, z >> ChunkShift);

    private static bool IsVisibleIn(VoxelChunkCells chunk, int x, int y, int z) =>
        (chunk.VisibleRows[VoxelChunkCells.RowIndex(y & ChunkMask, z & ChunkMask)] & (1 << (x & ChunkMask))) != 0;

    private bool ApplyVisibility(VoxelChunkCells chunk, int x, int y, int z, bool visible)
    {
        ref var row = ref chunk.VisibleRows[VoxelChunkCells.RowIndex(y & ChunkMask, z & ChunkMask)];
        var bit = (ushort)(1 << (x & ChunkMask));
        var was = (row & bit) != 0;
        if (was == visible) return false;
        if (visible)
        {
            row |= bit;
            VisibleCount++;
        }
        else
        {
            row &= (ushort)~bit;
            VisibleCount--;
        }

        return true;
    }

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
