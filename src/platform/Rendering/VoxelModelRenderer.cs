using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Draws a model root's cubes as one volume. The cubes are the root's direct children, each placed at the centre
/// of its cell; when a child is deactivated or reactivated its cell is hidden or shown, which is all the drawn
/// geometry needs to know. Cells are found from the child's local position, so cubes carry no extra data.
/// </summary>
public sealed class VoxelModelRenderer : Component, IChildActivationListener
{
    private static readonly List<VoxelModelRenderer> Active = new();

    public VoxelVolume Volume { get; private set; } = new(1, 1, 1);

    /// <summary>Edge length of one cube in the root's local units.</summary>
    public float CubeSize { get; private set; } = 1f;

    /// <summary>Local position of the corner of cell (0, 0, 0).</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>The enabled voxel models, in the order they were enabled.</summary>
    public static IReadOnlyList<VoxelModelRenderer> Models => Active;
    internal static void Reset() => Active.Clear();

    public void SetVolume(VoxelVolume volume, float cubeSize, Vector3 origin)
    {
        Volume = volume;
        CubeSize = cubeSize;
        Origin = origin;
    }

    /// <summary>Local position of a cell's centre; where the cube of that cell sits.</summary>
    public Vector3 CellCenter(int x, int y, int z) => Origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * CubeSize;

    /// <summary>Maps volume coordinates to world coordinates (row-vector convention).</summary>
    public Matrix4x4 VolumeToWorld =>
        Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(Origin) * Transform.LocalToWorldMatrix;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    public void OnChildActiveChanged(GameObject child, bool activeSelf)
    {
        var (x, y, z) = CellOf(child.Transform.LocalPosition);
        if (Volume.Contains(x, y, z) && Volume.HasCube(x, y, z)) Volume.SetVisible(x, y, z, activeSelf);
    }

    /// <summary>The colour of the visible cube at a world position, if there is one.</summary>
    public Color32? ColorAt(Vector3 world)
    {
        var (x, y, z) = CellOf(Transform.InverseTransformPoint(world));
        return Volume.Contains(x, y, z) && Volume.HasCube(x, y, z) ? Volume.GetColor(x, y, z) : null;
    }

    private (int X, int Y, int Z) CellOf(Vector3 local)
    {
        var cell = (local - Origin) / CubeSize;
        return ((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y), (int)MathF.Floor(cell.Z));
    }
}
