namespace Platform.Voxelizer;

/// <summary>One filled cell of a voxel grid and its baked colour.</summary>
public readonly record struct GridVoxel(int X, int Y, int Z, Color32 Color);
