using System.Numerics;

namespace Platform.Voxelizer;

/// <summary>A triangle in world space with a colour at each corner; colours are interpolated across it.</summary>
public readonly record struct ColoredTriangle(Vector3 A, Vector3 B, Vector3 C, Color32 ColorA, Color32 ColorB, Color32 ColorC)
{
    public static ColoredTriangle Flat(Vector3 a, Vector3 b, Vector3 c, Color32 color) => new(a, b, c, color, color, color);
}
