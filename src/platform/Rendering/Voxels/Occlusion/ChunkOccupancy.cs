namespace Platform.Rendering;

/// <summary>
/// A frozen copy of one chunk's visible cubes as view rays read them: a 16-bit row per (y, z) and a bit per 4x4x4
/// brick that holds any visible cube, so rays can leap over empty bricks.
/// </summary>
internal sealed class ChunkOccupancy
{
    public readonly ushort[] Rows;
    public readonly ulong Bricks;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public ChunkOccupancy(ReadOnlySpan<ushort> visibleRows)
    {
        Rows = visibleRows.ToArray();
        ulong bricks = 0;
        for (var z = 0; z < 16; z++)
        for (var y = 0; y < 16; y++)
        {
            var row = Rows[y + 16 * z];
            if (row == 0) continue;
            var shift = 16 * (z >> 2) + 4 * (y >> 2);
            for (var bx = 0; bx < 4; bx++)
                if ((row >> (bx * 4) & 15) != 0) bricks |= 1UL << (shift + bx);
        }
        Bricks = bricks;
    }

    public const long ApproximateBytes = 256 * sizeof(ushort) + 64;
}
