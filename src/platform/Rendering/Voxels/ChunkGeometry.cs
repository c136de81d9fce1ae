namespace Platform.Rendering;

/// <summary>Reusable output of <see cref="ChunkMesher.Build"/>: one chunk's quads, grouped by face direction.</summary>
public sealed class ChunkGeometry
{
    /// <summary>A direction of a 16^3 chunk never has more quads than cells, far below a 16-bit-index mesh's limit.</summary>
    public const int MaxQuadsPerDirection = VoxelChunkCells.CellCount;

    /// <summary>
    /// A whole chunk in one mesh with 16-bit indices: every quad is a face between a cube and an empty cell, and a
    /// 16^3 chunk has at most 3*16*16*15 such pairs inside plus 6*16*16 on its sides (13,056), under this bound.
    /// </summary>
    public const int MaxQuadsPerChunk = 65536 / 4;

    private readonly DirectionGeometry[] _directions = new DirectionGeometry[FaceDirections.Count];

    public ChunkGeometry()
    {
        for (var i = 0; i < _directions.Length; i++) _directions[i] = new DirectionGeometry((FaceDirection)i);
    }

    public int ChunkX { get; private set; }
    public int ChunkY { get; private set; }
    public int ChunkZ { get; private set; }

    public DirectionGeometry this[FaceDirection direction] => _directions[(int)direction];

    public int TotalQuadCount
    {
        get
        {
            var total = 0;
            foreach (var d in _directions) total += d.QuadCount;
            return total;
        }
    }

    internal long CapacityBytes
    {
        get
        {
            long total = 0;
            foreach (var d in _directions) total += d.CapacityBytes;
            return total;
        }
    }

    internal void Reset(int chunkX, int chunkY, int chunkZ)
    {
        ChunkX = chunkX;
        ChunkY = chunkY;
        ChunkZ = chunkZ;
        var origin = new System.Numerics.Vector3(chunkX, chunkY, chunkZ) * VoxelChunkCells.Size;
        foreach (var d in _directions) d.Clear(origin);
    }
}
