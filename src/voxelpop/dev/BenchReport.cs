using System.Diagnostics;
using Platform;

namespace VoxelPop.Dev;

/// <summary>
/// Figures of a bench run: work per frame (median and 99th percentile, level frames only), rebuilds of the drawn geometry, triangles sent, cubes standing, peak memory, and the
/// time from launch to the first level frame.
/// </summary>
public sealed class BenchReport(Engine engine, Stopwatch launched, long managedBytesBeforeLevels)
{
    private long? _bytesPerCube;

    private readonly List<double> _levelFrameMs = new();
    private readonly List<double> _rebuildMs = new();
    private readonly List<int> _triangles = new();
    private readonly List<int> _drawCalls = new();
    private readonly List<double> _renderMs = new();
    private readonly List<double> _presentMs = new();
    private readonly List<double> _cullMs = new();
    private readonly List<double> _cullCpuMs = new();
    private readonly List<double> _processCpuMs = new();
    private TimeSpan _processCpuBefore;
    private int[] _collectionsAtFirstLevelFrame = [0, 0, 0];
    private TimeSpan _pausedAtFirstLevelFrame;
    private double? _firstLevelFrameMs;

    public void AfterFrame()
    {
        if (SceneManager.ActiveScene is not { BuildIndex: >= 1 }) return;
        if (_firstLevelFrameMs == null)
        {
            _firstLevelFrameMs = launched.Elapsed.TotalMilliseconds;
            MeasureMemoryPerCube();
            _collectionsAtFirstLevelFrame = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            _pausedAtFirstLevelFrame = GC.GetTotalPauseDuration();
        }
        // The process's processor time over the frame, every thread's (the software rasteriser's too): what a machine
        // with fewer cores would have to fit into the frame's wall time.
        var processCpu = Environment.CpuUsage.TotalTime;
        if (_levelFrameMs.Count > 0) _processCpuMs.Add((processCpu - _processCpuBefore).TotalMilliseconds);
        _processCpuBefore = processCpu;
        _levelFrameMs.Add(engine.Stats.LastWorkMs);
        _renderMs.Add(engine.Stats.LastRenderMs);
        if (engine.Backend.RenderFigures is { } drawn)
        {
            _triangles.Add(drawn.LastTriangles);
            _drawCalls.Add(drawn.LastDrawCalls);
            _presentMs.Add(drawn.LastPresentMs);
            _cullMs.Add(drawn.LastCullMs);
            if (drawn.LastCullCpuMs > 0) _cullCpuMs.Add(drawn.LastCullCpuMs);
            // The first frame builds every chunk; the rest rebuild only what explosions changed.
            if (drawn.LastRebuildMs > 0 && _levelFrameMs.Count > 1) _rebuildMs.Add(drawn.LastRebuildMs);
        }
    }

    /// <summary>
    /// What the level costs per cube: the managed heap it added (objects, transforms, colliders, broadphase, the
    /// model's bookkeeping and volume, the renderer's managed meshes) plus the drawn geometry's GL buffers, over the
    /// cubes of the model.
    /// </summary>
    private void MeasureMemoryPerCube()
    {
        var cubes = VoxelModelRenderer.Models.Sum(m => m.Volume.CubeCount);
        if (cubes == 0) return;
        var managed = GC.GetTotalMemory(forceFullCollection: true) - managedBytesBeforeLevels;
        var geometry = engine.Backend.RenderFigures?.GeometryBytes ?? 0;
        _bytesPerCube = (managed + geometry) / cubes;
    }

    public void Print(TextWriter output)
    {
        var process = Process.GetCurrentProcess();
        var standing = VoxelModelRenderer.Models.Sum(m => m.Volume.VisibleCount);
        output.WriteLine("bench: level frames        " + _levelFrameMs.Count);
        output.WriteLine($"bench: work per frame ms   median {FrameStats.Percentile(_levelFrameMs, 50):F2}  p99 {FrameStats.Percentile(_levelFrameMs, 99):F2}");
        if (_processCpuMs.Count > 0)
            output.WriteLine($"bench: process CPU ms      median {FrameStats.Percentile(_processCpuMs, 50):F2}  p99 {FrameStats.Percentile(_processCpuMs, 99):F2}  (per level frame, all threads)");
        output.WriteLine($"bench: render ms           median {FrameStats.Percentile(_renderMs, 50):F2}"
            + (_presentMs.Count > 0 ? $"  of which swap {FrameStats.Percentile(_presentMs, 50):F2}" : ""));
        if (_cullMs.Count > 0)
        {
            output.WriteLine($"bench: culling ms          median {FrameStats.Percentile(_cullMs, 50):F3}  p99 {FrameStats.Percentile(_cullMs, 99):F3}  max {_cullMs.Max():F3}  (frame's thread)");
        if (_cullCpuMs.Count > 0)
            output.WriteLine($"bench: culling CPU ms      median {FrameStats.Percentile(_cullCpuMs, 50):F3}  p99 {FrameStats.Percentile(_cullCpuMs, 99):F3}  (all threads, {_cullCpuMs.Count} frames that found a visible set)");
        }
        if (_rebuildMs.Count > 0)
            output.WriteLine($"bench: rebuild ms          median {FrameStats.Percentile(_rebuildMs, 50):F3}  max {_rebuildMs.Max():F3}  ({_rebuildMs.Count} frames)");
        if (_triangles.Count > 0)
            output.WriteLine($"bench: triangles per frame median {FrameStats.Percentile(_triangles.Select(t => (double)t).ToList(), 50):F0}"
                + $"  draw calls median {FrameStats.Percentile(_drawCalls.Select(t => (double)t).ToList(), 50):F0}");
        output.WriteLine($"bench: cubes standing      {standing}");
        if (engine.Backend.RenderFigures is { } drawn) output.WriteLine($"bench: quads uploaded      {drawn.QuadCount}");
        output.WriteLine($"bench: peak memory MiB     working set {process.PeakWorkingSet64 / 1048576.0:F1}  managed {GC.GetTotalMemory(false) / 1048576.0:F1}");
        output.WriteLine($"bench: collections         during level frames gen0 {GC.CollectionCount(0) - _collectionsAtFirstLevelFrame[0]}"
            + $"  gen1 {GC.CollectionCount(1) - _collectionsAtFirstLevelFrame[1]}  gen2 {GC.CollectionCount(2) - _collectionsAtFirstLevelFrame[2]}"
            + $"  paused ms {(GC.GetTotalPauseDuration() - _pausedAtFirstLevelFrame).TotalMilliseconds:F0}");
        if (_bytesPerCube != null) output.WriteLine($"bench: bytes per cube      {_bytesPerCube}");
        output.WriteLine($"bench: launch to first level frame ms {_firstLevelFrameMs ?? double.NaN:F0}");
    }
}
