using BenchmarkDotNet.Attributes;
using Core;
using Platform;

namespace VoxelPop.Bench.Game;

/// <summary>
/// One explosion of 100 neighbouring cubes (a 5 x 5 x 4 block) handled by the model, on models of 10k and 1M
/// cubes. Each invocation blows up a fresh block; the scene is reloaded between iterations.
/// </summary>
[MemoryDiagnoser]
public class ExplosionBenchmarks
{
    private const int BlocksPerIteration = 40;
    private BenchLevel _level = null!;
    private VoxelModel _model = null!;
    private List<ExplosionSignal> _signals = null!;
    private int _next;

    [Params(22, 100)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup() => _level = new BenchLevel(Side);

    [IterationSetup]
    public void PrepareBlocks()
    {
        _level.Reload();
        _model = _level.Root("Model").GetComponent<VoxelModel>()!;
        var cells = _level.CollidersByCell();
        _signals = new List<ExplosionSignal>();
        for (var b = 0; b < BlocksPerIteration; b++)
        {
            // Blocks side by side along x and y, spread over the model so none overlap.
            var (bx, by) = (b % 4 * 5, b / 4 % 4 * 5);
            var bz = b / 16 * 4;
            var block = new List<Collider>();
            for (var x = 0; x < 5; x++)
            for (var y = 0; y < 5; y++)
            for (var z = 0; z < 4; z++)
                block.Add(cells[bx + x, by + y, bz + z]);
            _signals.Add(new ExplosionSignal(block.ToArray()));
        }
        _next = 0;
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(BlocksPerIteration)]
    public int HandleExplosionSignal()
    {
        _model.HandleExplosionSignal(_signals[_next++]);
        return _model.RemainingCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();
}
