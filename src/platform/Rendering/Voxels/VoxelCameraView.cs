using System.Numerics;

namespace Platform.Rendering;

/// <summary>Where a camera is and where it looks, in the engine's world space (left-handed, y up).</summary>
public readonly record struct VoxelCameraView(Vector3 Position, Vector3 Direction, bool Orthographic)
{
    /// <summary>The same view expressed in another space, e.g. a volume's, through an affine world-to-space matrix.</summary>
    public VoxelCameraView Transformed(Matrix4x4 worldToSpace) =>
        new(Vector3.Transform(Position, worldToSpace), Vector3.TransformNormal(Direction, worldToSpace), Orthographic);
}
