using System.Diagnostics;

namespace Platform.Voxelizer;

/// <summary>
/// One accepted conversion. The voxels are made on worker threads when the settings ask for multithreading, or on
/// the main thread a slice of each frame otherwise; the model is built and reported on the main thread.
/// </summary>
public sealed class VoxelConversionJob
{
    private readonly VoxelConverter _converter;
    private readonly VoxelizationSettings _settings;
    private readonly ColoredTriangle[] _triangles;
    private readonly VoxelGridLayout _layout;
    private readonly IReadOnlyList<IVoxelPostProcessor>? _postProcessors;
    private readonly Action<IReadOnlyList<GameObject>, object?>? _onProcessed;
    private readonly object? _parameter;
    private readonly string _sourceName;
    private readonly TaskCompletionSource _voxelsReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<IReadOnlyList<GameObject>> _completed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal VoxelConversionJob(VoxelConverter converter, VoxelizationSettings settings, ColoredTriangle[] triangles, VoxelGridLayout layout,
        IReadOnlyList<IVoxelPostProcessor>? postProcessors, Action<IReadOnlyList<GameObject>, object?>? onProcessed, object? parameter)
    {
        _converter = converter;
        _settings = settings;
        _triangles = triangles;
        _layout = layout;
        _postProcessors = postProcessors?.ToArray();
        _onProcessed = onProcessed;
        _parameter = parameter;
        _sourceName = converter.GameObject.Name;
    }

    /// <summary>Completes once the voxels are made (or the work failed), before the model is built on the main thread.</summary>
    public Task VoxelsReady => _voxelsReady.Task;

    /// <summary>Completes with the produced objects once they were reported; empty when the job failed.</summary>
    public Task<IReadOnlyList<GameObject>> Completed => _completed.Task;

    internal void Start()
    {
        if (_settings.Multithreading)
        {
            var mainThread = MainThreadContext.Main ?? throw new InvalidOperationException("Conversions run inside a running engine.");
            // Posted before the voxels are reported ready, so whoever waits on them finds the build queued for the next frame.
            Task.Run(Voxelize).ContinueWith(work =>
            {
                mainThread.Post(_ => Complete(work), null);
                _voxelsReady.TrySetResult();
            }, TaskScheduler.Default);
        }
        else RunOnMainThread();
    }

    private IReadOnlyList<ConvertedVoxel> Voxelize()
    {
        var voxelizer = new SurfaceVoxelizer(_triangles, _layout, _settings.SamplingResolution, _settings.BakingMode, _settings.FillInterior);
        Parallel.For(0, voxelizer.SlabCount, voxelizer.RunSlab);
        return VoxelConversion.Finish(voxelizer.Finish(), _settings, _postProcessors);
    }

    /// <summary>Slabs in the update phase of the frames after acceptance, as many per frame as the time budget allows.</summary>
    private void RunOnMainThread()
    {
        SurfaceVoxelizer voxelizer;
        try { voxelizer = new SurfaceVoxelizer(_triangles, _layout, _settings.SamplingResolution, _settings.BakingMode, _settings.FillInterior); }
        catch (Exception e) { Fail(e); return; }
        var budget = _settings.TimeBudget < 0 ? (TimeSpan?)null : TimeSpan.FromSeconds(_settings.TimeBudget);
        var next = 0;
        void Step()
        {
            try
            {
                var started = Stopwatch.StartNew();
                do voxelizer.RunSlab(next++);
                while (next < voxelizer.SlabCount && (budget == null || started.Elapsed < budget));
                if (next < voxelizer.SlabCount) { AtNextFrame(Step); return; }
                var voxels = VoxelConversion.Finish(voxelizer.Finish(), _settings, _postProcessors);
                _voxelsReady.TrySetResult();
                Complete(Task.FromResult(voxels));
            }
            catch (Exception e) { Fail(e); }
        }
        AtNextFrame(Step);
    }

    // Runs inside the next frame's update on the main thread, whatever synchronisation context started the job.
    private static void AtNextFrame(Action step) =>
        GameTask.NextFrame().ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private void Fail(Exception e)
    {
        _voxelsReady.TrySetResult();
        Complete(Task.FromException<IReadOnlyList<ConvertedVoxel>>(e));
    }

    /// <summary>On the main thread: builds the model, tells the converter's listeners, then the caller.</summary>
    private void Complete(Task<IReadOnlyList<ConvertedVoxel>> work)
    {
        IReadOnlyList<GameObject> produced = [];
        try
        {
            if (work.IsFaulted) Log.Error($"Voxel conversion of '{_sourceName}' failed: {Log.Describe(work.Exception!.InnerException!)}");
            else if (_converter.IsDestroyed) Log.Warning($"Voxel conversion of '{_sourceName}' finished after its converter was destroyed; nothing was built.");
            else
            {
                produced = [VoxelObjectBuilder.Build(_sourceName + " Voxels", _layout, work.Result, _settings)];
                foreach (var item in produced) _converter.RaiseProduced(item);
            }
        }
        catch (Exception e) { Log.Exception(e); }
        finally { _converter.CurrentJob = null; }

        try { _onProcessed?.Invoke(produced, _parameter); }
        catch (Exception e) { Log.Exception(e); }
        _completed.TrySetResult(produced);
    }
}
