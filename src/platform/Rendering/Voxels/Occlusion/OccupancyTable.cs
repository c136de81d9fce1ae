namespace Platform.Rendering;

/// <summary>
/// The visible cubes as view rays read them, per chunk: a frozen copy of its 16-bit rows per (y, z) (null for a
/// chunk without visible cubes) and, in one dense array rays test first, a bit per 4x4x4 brick that holds any
/// visible cube, so rays leap over empty chunks and bricks.
/// </summary>
internal sealed class OccupancyTable
{
    public readonly ushort[]?[] Rows;
    public readonly ulong[] Bricks;

    public OccupancyTable(int chunkCount)
    {
        Rows = new ushort[]?[chunkCount];
        Bricks = new ulong[chunkCount];
    }

    private OccupancyTable(ushort[]?[] rows, ulong[] bricks)
    {
        Rows = rows;
        Bricks = bricks;
    }

    public const long BytesPerChunk = 256 * sizeof(ushort) + 32;

    public OccupancyTable Clone() => new((ushort[]?[])Rows.Clone(), (ulong[])Bricks.Clone());

    /// <summary>The brick bits of 16 x 16 rows.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static ulong BricksOf(ReadOnlySpan<ushort> rows)
    {
        ulong bricks = 0;
        for (var z = 0; z < 16; z++)
        for (var y = 0; y < 16; y++)
        {
            var row = rows[y + 16 * z];
            if (row == 0) continue;
            var shift = 16 * (z >> 2) + 4 * (y >> 2);
            for (var bx = 0; bx < 4; bx++)
                if ((row >> (bx * 4) & 15) != 0) bricks |= 1UL << (shift + bx);
        }
        return bricks;
    }
}
