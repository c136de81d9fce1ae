namespace Platform.Voxelizer;

/// <summary>A step that changes a conversion's voxels before the model is built; runs where the conversion runs.</summary>
public interface IVoxelPostProcessor
{
    VoxelGrid Process(VoxelGrid grid);
}
