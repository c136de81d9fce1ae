using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Voxelizer;

/// <summary>
/// Turns triangles into the voxels of their surface: a voxel is filled when a triangle overlaps it (or one of its
/// sampling sub-cells), and takes its colour from the colours sampled there. The grid is cut into slabs along z
/// that share no cells, so slabs can run on separate threads without locks; each slab sees only the triangles
/// that reach into it.
/// </summary>
public sealed class SurfaceVoxelizer
{
    // Cells are taken a hair larger than they are, so a surface lying exactly on a cell face is not lost to rounding.
    private const float Tolerance = 1e-3f;
    private static readonly Vector3 Half = new(0.5f + Tolerance);

    private readonly ColoredTriangle[] _triangles; // in sub-cell units: sub-cell (i, j, k) spans [i, i + 1] and so on
    private readonly VoxelGridLayout _layout;
    private readonly int _resolution;
    private readonly ColorBakingMode _baking;
    private readonly bool _fillInterior;
    private readonly int _slabDepth;
    private readonly int[][] _slabTriangles;
    private readonly GridVoxel[][] _slabVoxels;

    /// <param name="samplingResolution">Sub-cells per voxel edge; each overlapped sub-cell is one colour sample.</param>
    /// <param name="slabCount">How many pieces the work is cut into; by default enough for every core several times over.</param>
    public SurfaceVoxelizer(ReadOnlySpan<ColoredTriangle> triangles, VoxelGridLayout layout, int samplingResolution,
        ColorBakingMode baking, bool fillInterior, int? slabCount = null)
    {
        if (samplingResolution < 1) throw new ArgumentOutOfRangeException(nameof(samplingResolution), samplingResolution, "Sampling resolution is 1 or more.");
        if ((long)layout.SizeX * samplingResolution > int.MaxValue / 4 || (long)layout.SizeZ * samplingResolution > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(samplingResolution), samplingResolution, "The sampling grid is too large.");
        _layout = layout;
        _resolution = samplingResolution;
        _baking = baking;
        _fillInterior = fillInterior;
        var slabs = Math.Clamp(slabCount ?? Environment.ProcessorCount * 4, 1, layout.SizeZ);
        _slabDepth = (layout.SizeZ + slabs - 1) / slabs;
        SlabCount = (layout.SizeZ + _slabDepth - 1) / _slabDepth;
        _triangles = ToSubCells(triangles, layout, samplingResolution);
        _slabTriangles = BinBySlab();
        _slabVoxels = new GridVoxel[SlabCount][];
    }

    public int SlabCount { get; }
    public VoxelGridLayout Layout => _layout;

    /// <summary>Everything at once, on worker threads when <paramref name="multithreaded"/>.</summary>
    public static VoxelGrid Voxelize(ReadOnlySpan<ColoredTriangle> triangles, VoxelGridLayout layout, int samplingResolution,
        ColorBakingMode baking, bool fillInterior, bool multithreaded)
    {
        var voxelizer = new SurfaceVoxelizer(triangles, layout, samplingResolution, baking, fillInterior);
        if (multithreaded) Parallel.For(0, voxelizer.SlabCount, voxelizer.RunSlab);
        else for (var i = 0; i < voxelizer.SlabCount; i++) voxelizer.RunSlab(i);
        return voxelizer.Finish();
    }

    /// <summary>
    /// An upper bound, found without voxelising, on the voxels the triangles can fill: a triangle's plane crosses at
    /// most four cells of any column of its box along the axis its normal leans on most. With the interior filled,
    /// every cell may be filled.
    /// </summary>
    public static long MaxVoxels(ReadOnlySpan<ColoredTriangle> triangles, VoxelGridLayout layout, bool fillInterior)
    {
        if (fillInterior) return layout.CellCount;
        long total = 0;
        foreach (var t in triangles)
        {
            var a = (t.A - layout.Origin) / layout.VoxelSize;
            var b = (t.B - layout.Origin) / layout.VoxelSize;
            var c = (t.C - layout.Origin) / layout.VoxelSize;
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            long ex = Span(min.X, max.X, layout.SizeX), ey = Span(min.Y, max.Y, layout.SizeY), ez = Span(min.Z, max.Z, layout.SizeZ);
            if (ex == 0 || ey == 0 || ez == 0) continue;
            var n = Vector3.Abs(Vector3.Cross(b - a, c - a));
            var box = ex * ey * ez;
            var columns = n.X >= n.Y && n.X >= n.Z ? ey * ez * Math.Min(ex, 4)
                : n.Y >= n.Z ? ex * ez * Math.Min(ey, 4)
                : ex * ey * Math.Min(ez, 4);
            total += n == Vector3.Zero ? box : Math.Min(box, columns);
            if (total >= layout.CellCount) return layout.CellCount;
        }
        return total;
    }

    private static long Span(float min, float max, int size)
    {
        var lo = Math.Max(0, (int)MathF.Floor(min - Tolerance));
        var hi = Math.Min(size - 1, (int)MathF.Floor(max + Tolerance));
        return Math.Max(0, hi - lo + 1);
    }

    /// <summary>Voxelises one slab; slabs may run at the same time on different threads.</summary>
    public void RunSlab(int slab)
    {
        var r = _resolution;
        var z0 = slab * _slabDepth * r;
        var z1 = Math.Min((slab + 1) * _slabDepth, _layout.SizeZ) * r - 1;
        var fineX = _layout.SizeX * r - 1;
        var fineY = _layout.SizeY * r - 1;
        var keys = new List<ulong>();
        var colors = new List<uint>();
        foreach (var index in _slabTriangles[slab])
        {
            ref readonly var t = ref _triangles[index];
            var min = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
            var max = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            int xa = Lo(min.X), xb = Hi(max.X, fineX), ya = Lo(min.Y), yb = Hi(max.Y, fineY);
            int za = Math.Max(z0, Lo(min.Z)), zb = Math.Min(z1, Hi(max.Z, z1));
            var flat = t.ColorA == t.ColorB && t.ColorB == t.ColorC;
            for (var z = za; z <= zb; z++)
            for (var y = ya; y <= yb; y++)
            for (var x = xa; x <= xb; x++)
            {
                var center = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                if (!TriangleBoxOverlap.Overlaps(center, Half, t.A, t.B, t.C)) continue;
                var color = flat ? t.ColorA : ColorAt(t, center);
                var cell = (x / r) + (long)_layout.SizeX * ((y / r) + (long)_layout.SizeY * (z / r));
                keys.Add((ulong)cell << 16 | Bucket(color));
                colors.Add(color.Packed);
            }
        }
        _slabVoxels[slab] = Bake(CollectionsMarshal.AsSpan(keys), CollectionsMarshal.AsSpan(colors));
    }

    /// <summary>The filled voxels of every slab, in cell order, with the interior filled when asked for.</summary>
    public VoxelGrid Finish()
    {
        var voxels = new List<GridVoxel>();
        for (var i = 0; i < SlabCount; i++)
            voxels.AddRange(_slabVoxels[i] ?? throw new InvalidOperationException($"Slab {i} has not run."));
        return new VoxelGrid(_layout, _fillInterior ? InteriorFill.Fill(_layout, voxels) : voxels);
    }

    private GridVoxel[] Bake(Span<ulong> keys, Span<uint> colors)
    {
        keys.Sort(colors);
        var result = new List<GridVoxel>();
        var i = 0;
        while (i < keys.Length)
        {
            var cell = keys[i] >> 16;
            var end = i;
            while (end < keys.Length && keys[end] >> 16 == cell) end++;
            var (from, to) = _baking == ColorBakingMode.Average ? (i, end) : MostFrequentRun(keys, i, end);
            var c = (long)cell;
            var x = (int)(c % _layout.SizeX);
            var y = (int)(c / _layout.SizeX % _layout.SizeY);
            var z = (int)(c / ((long)_layout.SizeX * _layout.SizeY));
            result.Add(new GridVoxel(x, y, z, Mean(colors[from..to])));
            i = end;
        }
        return result.ToArray();
    }

    /// <summary>The longest run of one colour bucket within a cell's samples; the first such run on a tie.</summary>
    private static (int From, int To) MostFrequentRun(Span<ulong> keys, int start, int end)
    {
        var (bestFrom, bestTo) = (start, start);
        var i = start;
        while (i < end)
        {
            var j = i;
            while (j < end && keys[j] == keys[i]) j++;
            if (j - i > bestTo - bestFrom) (bestFrom, bestTo) = (i, j);
            i = j;
        }
        return (bestFrom, bestTo);
    }

    private static Color32 Mean(ReadOnlySpan<uint> packed)
    {
        long r = 0, g = 0, b = 0, a = 0;
        foreach (var p in packed)
        {
            r += p & 0xff;
            g += p >> 8 & 0xff;
            b += p >> 16 & 0xff;
            a += p >> 24;
        }
        var n = packed.Length;
        return new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
    }

    /// <summary>Shades that differ only in their low four bits per channel count as one colour.</summary>
    private static uint Bucket(Color32 c) => (uint)(c.R >> 4 | (c.G >> 4) << 4 | (c.B >> 4) << 8 | (c.A >> 4) << 12);

    /// <summary>The colour interpolated at the point of the triangle nearest to <paramref name="p"/> (barycentric, clamped).</summary>
    private static Color32 ColorAt(in ColoredTriangle t, Vector3 p)
    {
        var v0 = t.B - t.A;
        var v1 = t.C - t.A;
        var v2 = p - t.A;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        var denominator = d00 * d11 - d01 * d01;
        float u, v, w;
        if (denominator <= 1e-12f) (u, v, w) = (1f / 3, 1f / 3, 1f / 3);
        else
        {
            v = MathF.Max(0, (d11 * d20 - d01 * d21) / denominator);
            w = MathF.Max(0, (d00 * d21 - d01 * d20) / denominator);
            u = MathF.Max(0, 1 - v - w);
            var sum = u + v + w;
            (u, v, w) = (u / sum, v / sum, w / sum);
        }
        var mixed = ToVector(t.ColorA) * u + ToVector(t.ColorB) * v + ToVector(t.ColorC) * w;
        return new Color32(ToByte(mixed.X), ToByte(mixed.Y), ToByte(mixed.Z), ToByte(mixed.W));
    }

    private static Vector4 ToVector(Color32 c) => new(c.R, c.G, c.B, c.A);
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    private static int Lo(float min) => Math.Max(0, (int)MathF.Floor(min - Tolerance));
    private static int Hi(float max, int last) => Math.Min(last, (int)MathF.Floor(max + Tolerance));

    private static ColoredTriangle[] ToSubCells(ReadOnlySpan<ColoredTriangle> triangles, VoxelGridLayout layout, int resolution)
    {
        var scale = new Vector3(resolution) / layout.VoxelSize;
        var result = new ColoredTriangle[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            result[i] = t with { A = (t.A - layout.Origin) * scale, B = (t.B - layout.Origin) * scale, C = (t.C - layout.Origin) * scale };
        }
        return result;
    }

    /// <summary>Each slab's list of the triangles whose box reaches into it; triangles outside the grid are dropped.</summary>
    private int[][] BinBySlab()
    {
        var r = _resolution;
        var size = new Vector3(_layout.SizeX, _layout.SizeY, _layout.SizeZ) * r;
        var ranges = new (int First, int Last)[_triangles.Length];
        var counts = new int[SlabCount];
        for (var i = 0; i < _triangles.Length; i++)
        {
            ref readonly var t = ref _triangles[i];
            var min = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
            var max = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            var finite = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
            var outside = !finite || min.X > size.X + Tolerance || min.Y > size.Y + Tolerance || min.Z > size.Z + Tolerance
                || max.X < -Tolerance || max.Y < -Tolerance || max.Z < -Tolerance;
            if (outside) { ranges[i] = (0, -1); continue; }
            var first = Lo(min.Z) / r / _slabDepth;
            var last = Hi(max.Z, (int)size.Z - 1) / r / _slabDepth;
            ranges[i] = (first, last);
            for (var s = first; s <= last; s++) counts[s]++;
        }
        var bins = new int[SlabCount][];
        for (var s = 0; s < SlabCount; s++) bins[s] = new int[counts[s]];
        Array.Clear(counts);
        for (var i = 0; i < _triangles.Length; i++)
            for (var s = ranges[i].First; s <= ranges[i].Last; s++) bins[s][counts[s]++] = i;
        return bins;
    }
}
