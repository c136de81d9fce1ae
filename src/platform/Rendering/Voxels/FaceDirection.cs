namespace Platform.Rendering;

/// <summary>The six outward normals a cube face can have, in volume coordinates.</summary>
public enum FaceDirection
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}

/// <summary>A set of face directions, one bit per <see cref="FaceDirection"/>.</summary>
[Flags]
public enum FaceDirectionMask : byte
{
    None = 0,
    PositiveX = 1 << FaceDirection.PositiveX,
    NegativeX = 1 << FaceDirection.NegativeX,
    PositiveY = 1 << FaceDirection.PositiveY,
    NegativeY = 1 << FaceDirection.NegativeY,
    PositiveZ = 1 << FaceDirection.PositiveZ,
    NegativeZ = 1 << FaceDirection.NegativeZ,
    All = 0b11_1111,
}

public static class FaceDirections
{
    public const int Count = 6;

    /// <summary>0 for x, 1 for y, 2 for z.</summary>
    public static int Axis(this FaceDirection direction) => (int)direction >> 1;

    public static bool IsPositive(this FaceDirection direction) => ((int)direction & 1) == 0;

    public static FaceDirectionMask ToMask(this FaceDirection direction) => (FaceDirectionMask)(1 << (int)direction);

    public static bool Contains(this FaceDirectionMask mask, FaceDirection direction) => (mask & direction.ToMask()) != 0;

    /// <summary>
    /// Fixed brightness each direction's faces are shaded with (per pixel, rounding channel times factor to the
    /// nearest byte, halves to even) so the shape reads without lighting: tops brightest, bottoms darkest, the two side
    /// axes apart from each other.
    /// </summary>
    public static float Brightness(this FaceDirection direction) => direction switch
    {
        FaceDirection.PositiveY => 1f,
        FaceDirection.NegativeY => 0.55f,
        FaceDirection.PositiveX or FaceDirection.NegativeX => 0.8f,
        _ => 0.7f,
    };
}
