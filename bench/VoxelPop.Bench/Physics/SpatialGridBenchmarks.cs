/*
 * Measures SpatialGrid on the solid cube blocks that GridModel builds. The query class draws its
 * rays and sphere centres in setup and afterwards only reads the grid; the churn class picks its
 * blasts in setup by querying the grid, then removes and re-adds those cubes, writing their new
 * handles back into the model. Fixed seeds repeat the same random draws in every run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Physics;

namespace VoxelPop.Bench.Physics;

/// <summary>Queries against solid blocks of 10k, 100k and 1M cubes; each operation is one query.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SpatialGridQueryBenchmarks
{
    private const int Queries = 1024;
    private const int Mask = 1 << GridModel.Layer;

    private GridModel _model = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private Vector3[] _centers = null!;
    private readonly List<Cube> _results = new();

    [Params(22, 47, 100)] public int Side;
    /// <summary>
    /// With aligned cubes, a 0.2 cell holds one cube and a 0.4 cell holds 2 x 2 x 2 = 8.
    /// </summary>
    [Params(0.2f, 0.4f)] public float CellSize;
    [Params(false, true)] public bool Misaligned;

    [GlobalSetup]
    public void Setup()
    {
        _model = new GridModel(Side, CellSize, Misaligned);
        var rng = new Random(1234);
        _origins = new Vector3[Queries];
        _directions = new Vector3[Queries];
        _centers = new Vector3[Queries];
        // Rays start outside the block and aim at a random point inside it.
        var startRadius = _model.HalfExtent * MathF.Sqrt(3) + 2;
        for (var i = 0; i < Queries; i++)
        {
            // The block's corners lie HalfExtent * sqrt(3) from the origin, so for side 22 the
            // rays start at 2.2 * 1.732 + 2, about 5.8.
            _origins[i] = GridModel.RandomUnit(rng) * startRadius;
            _directions[i] = _model.RandomPointInside(rng) - _origins[i];
            _centers[i] = _model.RandomPointInside(rng);
        }
    }

    /// <summary>
    /// One call casts all 1024 rays and BenchmarkDotNet divides by that number; returning the hits
    /// keeps the work from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int GridRayCast()
    {
        var hits = 0;
        for (var i = 0; i < Queries; i++)
            if (_model.Grid.RayCast(_origins[i], _directions[i], 100, Mask, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int GridOverlapSphere()
    {
        var found = 0;
        for (var i = 0; i < Queries; i++)
        {
            _results.Clear();
            _model.Grid.OverlapSphere(_centers[i], 0.3f, Mask, _results);
            found += _results.Count;
        }
        return found;
    }
}

/// <summary>An explosion's worth of churn: remove the ~100 cubes nearest a point, then register them again.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SpatialGridChurnBenchmarks
{
    private const int Blasts = 64;
    private const int PerBlast = 100;

    private GridModel _model = null!;
    private int[][] _blasts = null!;
    private int _next;

    [Params(22, 100)] public int Side;
    [Params(0.4f)] public float CellSize;
    [Params(false, true)] public bool Misaligned;

    [GlobalSetup]
    public void Setup()
    {
        _model = new GridModel(Side, CellSize, Misaligned);
        var rng = new Random(99);
        var results = new List<Cube>();
        var index = new Dictionary<Cube, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _model.Cubes.Length; i++) index[_model.Cubes[i]] = i;
        _blasts = new int[Blasts][];
        for (var b = 0; b < Blasts; b++)
        {
            // Scaling by 0.8 keeps the sphere off the stray cube of a misaligned model, which has
            // no entry in index: for side 22 it reaches 1.76 + 0.6 = 2.36 along an axis, and the
            // stray starts at 3.3.
            var center = _model.RandomPointInside(rng) * 0.8f;
            results.Clear();
            // About 100 cubes of 0.2 fit in a sphere of radius 0.6.
            _model.Grid.OverlapSphere(center, 0.6f, ~0, results);
            var cubes = results.Select(c => index[c]).ToArray();
            // Shuffling before the cut keeps a random hundred of the cubes found, in mixed order,
            // not the first hundred the query lists.
            rng.Shuffle(cubes);
            _blasts[b] = cubes.Take(PerBlast).ToArray();
        }
    }

    [Benchmark]
    public int GridRemove100ThenReAdd()
    {
        var blast = _blasts[_next++ % Blasts];
        var grid = _model.Grid;
        foreach (var i in blast) grid.Remove(_model.Handles[i]);
        // The new handle must replace the old one, because blasts may share cubes and each blast
        // comes round again after 64 calls.
        foreach (var i in blast) _model.Handles[i] = grid.Add(_model.Cubes[i], _model.Bounds[i], GridModel.Layer);
        return grid.Count;
    }
}
