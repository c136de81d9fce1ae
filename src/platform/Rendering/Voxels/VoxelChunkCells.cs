namespace Platform.Rendering;

/// <summary>
/// Storage of one 16^3 chunk: a packed colour per cell and one 16-bit row of visibility bits per (y, z).
/// Allocated only for chunks that ever held a cube, so sparse models in a large grid stay small.
/// </summary>
internal sealed class VoxelChunkCells
{
    public const int Size = 16;
    public const int CellCount = Size * Size * Size;
    public const int RowCount = Size * Size;

    /// <summary>Packed colour (0 = no cube), index x + 16 * (y + 16 * z).</summary>
    public readonly uint[] Colors = new uint[CellCount];

    /// <summary>Bit x of row y + 16 * z is set when that cell holds a visible cube.</summary>
    public readonly ushort[] VisibleRows = new ushort[RowCount];

    public static int CellIndex(int x, int y, int z) => x + Size * (y + Size * z);

    public static int RowIndex(int y, int z) => y + Size * z;

    public const int ApproximateBytes = CellCount * sizeof(uint) + RowCount * sizeof(ushort) + 64;
}
