namespace Platform.Rendering;

/// <summary>
/// The cells a merged quad covers, in the face-mark layout of its direction: one slice, rows r0..r1-1 and bits
/// u0..u1-1 of each row (x faces: slice x, rows z, bits y; y faces: slice y, rows z, bits x; z faces: slice z,
/// rows y, bits x). Packed in a uint so a chunk keeps one per quad.
/// </summary>
internal readonly record struct QuadFootprint(uint Packed)
{
    public static QuadFootprint Of(int slice, int u0, int u1, int r0, int r1) =>
        new((uint)(slice | u0 << 4 | (u1 - 1) << 8 | r0 << 12 | (r1 - 1) << 16));

    public int Slice => (int)(Packed & 15);
    public int U0 => (int)(Packed >> 4 & 15);
    public int U1 => (int)(Packed >> 8 & 15) + 1;
    public int R0 => (int)(Packed >> 12 & 15);
    public int R1 => (int)(Packed >> 16 & 15) + 1;

    /// <summary>The bits of one row the quad covers.</summary>
    public uint RowBits => ((1u << (U1 - U0)) - 1) << U0;

    /// <summary>Whether any covered cell is marked in a direction's 16 slices of 16 rows.</summary>
    public bool Touches(ReadOnlySpan<uint> directionMarks)
    {
        var bits = RowBits;
        var rows = directionMarks.Slice(Slice * 16 + R0, R1 - R0);
        foreach (var row in rows)
            if ((row & bits) != 0) return true;
        return false;
    }
}
