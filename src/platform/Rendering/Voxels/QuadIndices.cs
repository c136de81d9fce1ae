namespace Platform.Rendering;

/// <summary>
/// The index pattern of every quad mesh: two triangles (0 1 2, 0 2 3) over each quad's four vertices, offset by
/// four per quad. One table for the largest chunk mesh; the indices of quad q are entries 6q to 6q+5.
/// </summary>
internal static class QuadIndices
{
    public static readonly ushort[] Pattern = Build(ChunkGeometry.MaxQuadsPerChunk);

    private static ushort[] Build(int quads)
    {
        var indices = new ushort[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var i = q * 6;
            var v = (ushort)(q * 4);
            indices[i] = v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        return indices;
    }
}
