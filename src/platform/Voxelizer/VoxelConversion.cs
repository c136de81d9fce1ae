namespace Platform.Voxelizer;

/// <summary>
/// The work of a conversion that needs no scene: voxelise, run the post-processors, grade the colours and sort
/// the voxels into opaque, see-through and dropped by their opacity. Safe to run on any thread.
/// </summary>
public static class VoxelConversion
{
    public static IReadOnlyList<ConvertedVoxel> Finish(VoxelGrid grid, VoxelizationSettings settings, IReadOnlyList<IVoxelPostProcessor>? postProcessors)
    {
        foreach (var step in postProcessors ?? []) grid = step.Process(grid);
        var result = new List<ConvertedVoxel>(grid.Voxels.Count);
        foreach (var v in grid.Voxels)
        {
            var opacity = v.Color.A / 255f;
            var opaque = opacity >= settings.OpaqueThreshold;
            if (!opaque && opacity <= settings.TransparentThreshold) continue;
            var color = SurfaceColor.Grade(v.Color, settings.SaturationFactor, settings.BrightnessFactor);
            result.Add(new ConvertedVoxel(v.X, v.Y, v.Z, color, !opaque));
        }
        return result;
    }

    /// <summary>Voxelises the triangles with the settings and finishes them, on worker threads when the settings say so.</summary>
    public static (VoxelGridLayout Layout, IReadOnlyList<ConvertedVoxel> Voxels) Run(ReadOnlySpan<ColoredTriangle> triangles,
        VoxelizationSettings settings, IReadOnlyList<IVoxelPostProcessor>? postProcessors = null)
    {
        var layout = VoxelGridLayout.Covering(settings.Bounds, settings.VoxelSize, settings.Overscan);
        var grid = SurfaceVoxelizer.Voxelize(triangles, layout, settings.SamplingResolution, settings.BakingMode,
            settings.FillInterior, settings.Multithreading);
        return (layout, Finish(grid, settings, postProcessors));
    }
}
