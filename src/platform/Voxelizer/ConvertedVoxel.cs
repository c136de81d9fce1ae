namespace Platform.Voxelizer;

/// <summary>A voxel of a finished conversion: its cell, its graded colour, and whether it is see-through.</summary>
public readonly record struct ConvertedVoxel(int X, int Y, int Z, Color32 Color, bool Transparent);
