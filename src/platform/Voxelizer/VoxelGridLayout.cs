using System.Numerics;
using Platform.Physics;

namespace Platform.Voxelizer;

/// <summary>Where a grid of voxels lies in the world: the corner of cell (0, 0, 0), a voxel's size and the cell counts.</summary>
public readonly record struct VoxelGridLayout(Vector3 Origin, Vector3 VoxelSize, int SizeX, int SizeY, int SizeZ)
{
    // A size a hair above a whole number of voxels is taken as that number: 1 / 0.1 must give 10 cells, not 11.
    private const float WholeTolerance = 1e-3f;

    public long CellCount => (long)SizeX * SizeY * SizeZ;

    /// <summary>
    /// The grid that covers <paramref name="bounds"/> with voxels of <paramref name="voxelSize"/>, centred on the
    /// bounds, with <paramref name="overscan"/> extra layers of cells on every side.
    /// </summary>
    /// <exception cref="ArgumentException">A voxel size is not a positive number, or the overscan is negative.</exception>
    public static VoxelGridLayout Covering(Bounds bounds, Vector3 voxelSize, int overscan)
    {
        if (!(voxelSize.X > 0 && voxelSize.Y > 0 && voxelSize.Z > 0) || !float.IsFinite(voxelSize.X + voxelSize.Y + voxelSize.Z))
            throw new ArgumentException($"voxel size {voxelSize} must be positive on every axis", nameof(voxelSize));
        if (overscan < 0) throw new ArgumentException($"overscan {overscan} must not be negative", nameof(overscan));
        var size = Vector3.Max(bounds.Size, Vector3.Zero);
        var cells = new Vector3(Cells(size.X, voxelSize.X), Cells(size.Y, voxelSize.Y), Cells(size.Z, voxelSize.Z));
        var origin = bounds.Center - cells * voxelSize * 0.5f - new Vector3(overscan) * voxelSize;
        return new VoxelGridLayout(origin, voxelSize,
            Count(cells.X + 2 * overscan), Count(cells.Y + 2 * overscan), Count(cells.Z + 2 * overscan));
    }

    /// <summary>The world position of a cell's centre.</summary>
    public Vector3 CellCenter(int x, int y, int z) => Origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * VoxelSize;

    private static float Cells(float extent, float voxel) => MathF.Max(1f, MathF.Ceiling(extent / voxel - WholeTolerance));

    private static int Count(float cells) =>
        cells <= int.MaxValue / 2 ? (int)cells : throw new ArgumentException($"a grid of {cells} cells along an axis is beyond any limit");
}
