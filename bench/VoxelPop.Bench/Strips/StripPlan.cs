using System.Buffers.Binary;
using System.Numerics;
using Platform.Rendering;

namespace VoxelPop.Bench.Strips;

/// <summary>A quad of a chunk's packed vertices.</summary>
internal readonly record struct QuadRef(byte[] Vertices, int Quad);

/// <summary>
/// Horizontal strips of the image (GL rows, counted from the bottom) and the quads each must draw: every quad whose
/// rows, as the transform puts its corners on screen, reach into the strip, in the order given, so each strip's
/// depth ties resolve as they do in one full draw. The strips hold about as many quads each.
/// </summary>
internal sealed class StripPlan
{
    // Rows a corner may land off its computed place: the rasteriser's own rounding differs from ours.
    private const int Margin = 1;

    private StripPlan(int[] firstRows, List<QuadRef>[] quads)
    {
        FirstRows = firstRows;
        Quads = quads;
    }

    /// <summary>Strip s covers rows FirstRows[s] up to FirstRows[s + 1]; the last entry is the image height.</summary>
    public int[] FirstRows { get; }

    public List<QuadRef>[] Quads { get; }

    public int Count => Quads.Length;

    /// <param name="mvp">Volume coordinates to clip space, column-vector form, as the shaders take it.</param>
    /// <param name="alignment">Strip edges fall on multiples of this many rows (the last strip ends at the height).</param>
    public static StripPlan Split(IReadOnlyList<QuadRef> quads, Matrix4x4 mvp, int height, int strips, int alignment = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(alignment, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(strips, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(strips, height / alignment);
        var spans = new (int Low, int High)[quads.Count];
        var centres = new int[height + 1];
        for (var i = 0; i < quads.Count; i++)
        {
            spans[i] = RowSpan(quads[i], mvp, height);
            centres[Math.Clamp((spans[i].Low + spans[i].High) / 2, 0, height)]++;
        }
        var firstRows = Boundaries(centres, quads.Count, height, strips, alignment);
        var lists = new List<QuadRef>[strips];
        for (var s = 0; s < strips; s++) lists[s] = [];
        for (var i = 0; i < quads.Count; i++)
            for (var s = 0; s < strips; s++)
                if (spans[i].High >= firstRows[s] && spans[i].Low < firstRows[s + 1]) lists[s].Add(quads[i]);
        return new StripPlan(firstRows, lists);
    }

    /// <summary>The rows, lowest and highest, the quad's pixels can fall on (with a margin; may lie off the image).</summary>
    public static (int Low, int High) RowSpan(QuadRef quad, Matrix4x4 mvp, int height)
    {
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var v = 0; v < 4; v++)
        {
            var at = quad.Vertices.AsSpan((quad.Quad * 4 + v) * PackedChunkMesh.BytesPerVertex);
            var p = new Vector3(BinaryPrimitives.ReadUInt16LittleEndian(at), BinaryPrimitives.ReadUInt16LittleEndian(at[2..]),
                BinaryPrimitives.ReadUInt16LittleEndian(at[4..]));
            var y = mvp.M21 * p.X + mvp.M22 * p.Y + mvp.M23 * p.Z + mvp.M24;
            var w = mvp.M41 * p.X + mvp.M42 * p.Y + mvp.M43 * p.Z + mvp.M44;
            var row = (y / w * 0.5f + 0.5f) * height;
            low = Math.Min(low, row);
            high = Math.Max(high, row);
        }
        // A pixel row r is drawn when its centre, r + 0.5, lies within the quad.
        return ((int)MathF.Ceiling(low - 0.5f) - Margin, (int)MathF.Floor(high - 0.5f) + Margin);
    }

    // Strip edges where the running count of quad centres passes each equal share, rounded to the alignment; every
    // strip at least one alignment high.
    private static int[] Boundaries(int[] centres, int total, int height, int strips, int alignment)
    {
        var firstRows = new int[strips + 1];
        firstRows[strips] = height;
        var seen = 0;
        var row = 0;
        for (var s = 1; s < strips; s++)
        {
            var share = (long)total * s / strips;
            while (row < height && seen + centres[row] <= share) seen += centres[row++];
            var aligned = (row + alignment / 2) / alignment * alignment;
            firstRows[s] = Math.Clamp(aligned, firstRows[s - 1] + alignment, height / alignment * alignment - (strips - s) * alignment);
        }
        return firstRows;
    }
}
