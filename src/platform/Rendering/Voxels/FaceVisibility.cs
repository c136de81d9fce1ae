using System.Numerics;

namespace Platform.Rendering;

/// <summary>Which face directions a camera can see the front of, worked out in volume coordinates.</summary>
public static class FaceVisibility
{
    /// <summary>An orthographic camera looking along <paramref name="viewDirection"/> sees faces whose normal n has dot(n, d) &lt; 0.</summary>
    public static FaceDirectionMask Orthographic(Vector3 viewDirection)
    {
        var mask = FaceDirectionMask.None;
        if (viewDirection.X < 0) mask |= FaceDirectionMask.PositiveX;
        if (viewDirection.X > 0) mask |= FaceDirectionMask.NegativeX;
        if (viewDirection.Y < 0) mask |= FaceDirectionMask.PositiveY;
        if (viewDirection.Y > 0) mask |= FaceDirectionMask.NegativeY;
        if (viewDirection.Z < 0) mask |= FaceDirectionMask.PositiveZ;
        if (viewDirection.Z > 0) mask |= FaceDirectionMask.NegativeZ;
        return mask;
    }

    /// <summary>
    /// A camera at a point sees the front of a face on the plane x = p with normal +x only when its x exceeds p,
    /// so faces within a box are worth drawing per direction only when the camera is past the box's near plane.
    /// </summary>
    public static FaceDirectionMask Perspective(Vector3 cameraPosition, Vector3 boundsMin, Vector3 boundsMax)
    {
        var mask = FaceDirectionMask.None;
        if (cameraPosition.X > boundsMin.X) mask |= FaceDirectionMask.PositiveX;
        if (cameraPosition.X < boundsMax.X) mask |= FaceDirectionMask.NegativeX;
        if (cameraPosition.Y > boundsMin.Y) mask |= FaceDirectionMask.PositiveY;
        if (cameraPosition.Y < boundsMax.Y) mask |= FaceDirectionMask.NegativeY;
        if (cameraPosition.Z > boundsMin.Z) mask |= FaceDirectionMask.PositiveZ;
        if (cameraPosition.Z < boundsMax.Z) mask |= FaceDirectionMask.NegativeZ;
        return mask;
    }
}
