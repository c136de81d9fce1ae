using Platform.Physics;
using Platform.Rendering;
using Platform.Vox;

namespace Platform.Voxelizer;

/// <summary>
/// The converter kit's entry points: find or add a converter, the bounds of a hierarchy, and conversion jobs that
/// answer at once whether they were accepted and report their produced objects later on the main thread.
/// </summary>
public static class VoxelConverterKit
{
    /// <summary>The most cubes a produced model may hold: as many as a level file may.</summary>
    public const int MaxCubes = VoxReader.MaxTotalVoxels;

    /// <summary>The converter on the object, or a new standard one added to it.</summary>
    public static VoxelConverter FindOrAddConverter(GameObject gameObject) =>
        gameObject.GetComponent<VoxelConverter>() ?? gameObject.AddComponent(new VoxelConverter());

    public static Bounds ComputeBounds(GameObject root) => HierarchyBounds.Of(root);

    /// <summary>Asks the converter to recompute its bounds from its hierarchy.</summary>
    public static void AdaptBoundaries(VoxelConverter converter) => converter.AdaptBoundaries();

    /// <summary>
    /// Starts converting the converter's hierarchy. Answers at once: false (with a warning in the log) when the job
    /// cannot run — no live converter, one already running, unusable settings, nothing to convert, or a model
    /// larger than <see cref="MaxCubes"/> — and true when it was accepted, in which case
    /// <paramref name="onProcessed"/> later receives the produced objects and <paramref name="parameter"/> on the
    /// main thread. A job that fails on the way reports no objects.
    /// </summary>
    public static bool Process(VoxelConverter converter, VoxelizationSettings settings, IReadOnlyList<IVoxelPostProcessor>? postProcessors,
        Action<IReadOnlyList<GameObject>, object?>? onProcessed, object? parameter)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (converter == null || converter.IsDestroyed || converter.GameObject.IsDestroyed) return Refuse("no live converter was given");
        var source = converter.GameObject;
        if (converter.IsBusy) return Refuse($"'{source.Name}' is already being converted");
        if (settings.Problem() is { } problem) return Refuse($"'{source.Name}': {problem}");

        var triangles = MeshTriangles.Collect(source, settings);
        if (triangles.Length == 0) return Refuse($"'{source.Name}' shows no triangles to convert");
        var layout = VoxelGridLayout.Covering(settings.Bounds, settings.VoxelSize, settings.Overscan);
        if (Math.Max(layout.SizeX, Math.Max(layout.SizeY, layout.SizeZ)) > VoxelVolume.MaxSize)
            return Refuse($"'{source.Name}': a grid of {layout.SizeX}x{layout.SizeY}x{layout.SizeZ} voxels is more than {VoxelVolume.MaxSize} along an axis");
        var bound = SurfaceVoxelizer.MaxVoxels(triangles, layout, settings.FillInterior);
        if (bound > MaxCubes)
            return Refuse($"'{source.Name}': voxel size {settings.VoxelSize} could give up to {bound} cubes, more than the {MaxCubes} a model may hold");

        var job = new VoxelConversionJob(converter, settings, triangles, layout, postProcessors, onProcessed, parameter);
        converter.CurrentJob = job;
        converter.RaiseProcessing();
        job.Start();
        return true;
    }

    private static bool Refuse(string why)
    {
        Log.Warning($"Voxel conversion refused: {why}.");
        return false;
    }
}
