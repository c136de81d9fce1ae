using App.CameraRotation;
using BenchmarkDotNet.Attributes;

namespace VoxelPop.Bench.Game;

/// <summary>The camera's per-frame work once the level is fitted, on models of 10k and 1M cubes.</summary>
public class CameraBenchmarks
{
    private BenchLevel _level = null!;
    private CameraRotator _rotator = null!;

    [Params(22, 100)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new BenchLevel(Side);
        _rotator = _level.Container.Resolve<CameraRotator>();
        if (!_rotator.IsFitted) throw new InvalidOperationException("The level should be fitted after its first frame.");
    }

    [Benchmark]
    public bool TickAndLateTick()
    {
        _rotator.Tick();
        _rotator.LateTick();
        return _rotator.IsFitted;
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();
}
