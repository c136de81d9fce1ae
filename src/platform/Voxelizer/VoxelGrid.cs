namespace Platform.Voxelizer;

/// <summary>The result of a conversion: the grid's layout and its filled cells, ordered by z, then y, then x.</summary>
public sealed class VoxelGrid
{
    public VoxelGrid(VoxelGridLayout layout, IReadOnlyList<GridVoxel> voxels)
    {
        Layout = layout;
        Voxels = voxels;
    }

    public VoxelGridLayout Layout { get; }
    public IReadOnlyList<GridVoxel> Voxels { get; }
}
