namespace Platform.Voxelizer;

/// <summary>How a voxel's colour is made from the colours sampled on the surface inside it.</summary>
public enum ColorBakingMode
{
    /// <summary>The colour seen most often over the voxel's samples (close shades counted as one).</summary>
    MostFrequent,

    /// <summary>The mean of all the voxel's samples.</summary>
    Average,
}
