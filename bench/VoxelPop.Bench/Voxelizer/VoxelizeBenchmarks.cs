using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Voxelizer;

namespace VoxelPop.Bench.Voxelizer;

/// <summary>
/// A 100,352-triangle sphere with colours that vary over it, voxelised at 128 voxels across: the whole
/// conversion (binning, triangle-box tests, baking, grading) on worker threads and on one thread.
/// </summary>
[MemoryDiagnoser]
public class VoxelizeBenchmarks
{
    private ColoredTriangle[] _triangles = [];
    private VoxelizationSettings _settings = new();

    [GlobalSetup]
    public void Setup()
    {
        _triangles = Sphere(224, 224);
        var bounds = MeshTriangles.BoundsOf(_triangles);
        _settings = new VoxelizationSettings { Bounds = bounds, VoxelSize = new Vector3(bounds.Size.X / 128f) };
    }

    [Benchmark(Description = "100k triangles, 128 across, multithreaded")]
    public int Multithreaded() => VoxelConversion.Run(_triangles, _settings with { Multithreading = true }).Voxels.Count;

    [Benchmark(Description = "100k triangles, 128 across, one thread")]
    public int OneThread() => VoxelConversion.Run(_triangles, _settings with { Multithreading = false }).Voxels.Count;

    /// <summary>A unit sphere of rings x segments quads, two triangles each, coloured by height and longitude.</summary>
    internal static ColoredTriangle[] Sphere(int rings, int segments)
    {
        Vector3 At(int r, int s)
        {
            var theta = MathF.PI * r / rings;
            var phi = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        Color32 Paint(Vector3 p) => new((byte)(127 + 127 * p.Y), (byte)(127 + 127 * p.X), 90);
        var result = new List<ColoredTriangle>(rings * segments * 2);
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            Vector3 a = At(r, s), b = At(r, s + 1), c = At(r + 1, s + 1), d = At(r + 1, s);
            result.Add(new ColoredTriangle(a, b, c, Paint(a), Paint(b), Paint(c)));
            result.Add(new ColoredTriangle(a, c, d, Paint(a), Paint(c), Paint(d)));
        }
        return result.ToArray();
    }
}
