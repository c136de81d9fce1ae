using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// Horizontal strips of the image (GL rows, counted from the bottom of the viewport) and the quads each must draw:
/// every quad whose rows, as the transform puts its corners on screen, reach into the strip, as runs of the given
/// order, so each strip's depth ties resolve as they do in one full draw. The strips hold about as many quads each.
/// Reused frame after frame: <see cref="Split"/> refills it without allocating once it has grown.
/// </summary>
internal sealed class StripPlan
{
    private const int QuadBytes = PackedChunkMesh.BytesPerQuad;
    // Rows a corner may land off its computed place: the rasteriser's own rounding differs from ours.
    private const int Margin = 1;

    private (int Low, int High)[] _spans = [];
    private int[] _centres = [];

    /// <summary>Strip s covers rows FirstRows[s] up to FirstRows[s + 1]; the last entry is the image height.</summary>
    public int[] FirstRows { get; private set; } = [];

    /// <summary>Per strip, the runs of quads (first, end) it draws.</summary>
    public List<(int First, int End)>[] Runs { get; private set; } = [];

    /// <summary>Per strip, how many quads its runs hold.</summary>
    public int[] QuadCounts { get; private set; } = [];

    public int Count => Runs.Length;

    /// <param name="quads">Packed vertices of the quads, one after another.</param>
    /// <param name="mvp">Volume coordinates to clip space, column-vector form, as the shaders take it.</param>
    /// <param name="alignment">Strip edges fall on multiples of this many rows (the last strip ends at the height).</param>
    public void Split(byte[] quads, int quadCount, Matrix4x4 mvp, int height, int strips, int alignment = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(alignment, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(strips, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(strips, height / alignment);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quadCount * QuadBytes, quads.Length);
        if (_spans.Length < quadCount) _spans = new (int, int)[Math.Max(quadCount, _spans.Length * 2)];
        if (_centres.Length < height + 1) _centres = new int[height + 1];
        Array.Clear(_centres, 0, height + 1);
        MeasureSpans(quads, quadCount, mvp, height);
        for (var q = 0; q < quadCount; q++) _centres[Math.Clamp((_spans[q].Low + _spans[q].High) / 2, 0, height)]++;
        if (Runs.Length != strips)
        {
            Runs = new List<(int, int)>[strips];
            for (var s = 0; s < strips; s++) Runs[s] = [];
            QuadCounts = new int[strips];
            FirstRows = new int[strips + 1];
        }
        Boundaries(quadCount, height, alignment);
        if (quadCount < ParallelQuads)
            for (var s = 0; s < strips; s++) FindRuns(s, quadCount);
        else
            Parallel.For(0, strips, s => FindRuns(s, quadCount));
    }

    // Below this many quads the pool's start costs more than it saves.
    private const int ParallelQuads = 2048;

    private void MeasureSpans(byte[] quads, int quadCount, Matrix4x4 mvp, int height)
    {
        var spans = _spans;
        if (quadCount < ParallelQuads)
        {
            for (var q = 0; q < quadCount; q++) spans[q] = RowSpan(quads.AsSpan(q * QuadBytes, QuadBytes), mvp, height);
            return;
        }
        Parallel.For(0, (quadCount + ParallelQuads - 1) / ParallelQuads, block =>
        {
            var end = Math.Min(quadCount, (block + 1) * ParallelQuads);
            for (var q = block * ParallelQuads; q < end; q++) spans[q] = RowSpan(quads.AsSpan(q * QuadBytes, QuadBytes), mvp, height);
        });
    }

    // The runs of quads strip s draws: those whose rows reach into it.
    private void FindRuns(int s, int quadCount)
    {
        var runs = Runs[s];
        runs.Clear();
        int low = FirstRows[s], end = FirstRows[s + 1], count = 0;
        for (var q = 0; q < quadCount; q++)
        {
            if (_spans[q].High < low || _spans[q].Low >= end) continue;
            var first = q;
            while (q + 1 < quadCount && _spans[q + 1].High >= low && _spans[q + 1].Low < end) q++;
            runs.Add((first, q + 1));
            count += q + 1 - first;
        }
        QuadCounts[s] = count;
    }

    /// <summary>The rows, lowest and highest, one quad's pixels can fall on (with a margin; may lie off the image).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int Low, int High) RowSpan(ReadOnlySpan<byte> quad, Matrix4x4 mvp, int height)
    {
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var v = 0; v < 4; v++)
        {
            var at = quad[(v * PackedChunkMesh.BytesPerVertex)..];
            float x = BinaryPrimitives.ReadUInt16LittleEndian(at), y = BinaryPrimitives.ReadUInt16LittleEndian(at[2..]),
                z = BinaryPrimitives.ReadUInt16LittleEndian(at[4..]);
            var clipY = mvp.M21 * x + mvp.M22 * y + mvp.M23 * z + mvp.M24;
            var clipW = mvp.M41 * x + mvp.M42 * y + mvp.M43 * z + mvp.M44;
            var row = (clipY / clipW * 0.5f + 0.5f) * height;
            low = MathF.Min(low, row);
            high = MathF.Max(high, row);
        }
        // A pixel row r is drawn when its centre, r + 0.5, lies within the quad.
        return ((int)MathF.Ceiling(low - 0.5f) - Margin, (int)MathF.Floor(high - 0.5f) + Margin);
    }

    // Strip edges where the running count of quad centres passes each equal share, rounded to the alignment; every
    // strip at least one alignment high.
    private void Boundaries(int total, int height, int alignment)
    {
        var strips = Count;
        FirstRows[0] = 0;
        FirstRows[strips] = height;
        var seen = 0;
        var row = 0;
        for (var s = 1; s < strips; s++)
        {
            var share = (long)total * s / strips;
            while (row < height && seen + _centres[row] <= share) seen += _centres[row++];
            var aligned = (row + alignment / 2) / alignment * alignment;
            FirstRows[s] = Math.Clamp(aligned, FirstRows[s - 1] + alignment, height / alignment * alignment - (strips - s) * alignment);
        }
    }
}
