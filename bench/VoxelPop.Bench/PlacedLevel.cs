using System.Numerics;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>A level's cubes in a volume, placed in the world as the level scene places them (centred, cubes of 0.2).</summary>
internal sealed record PlacedLevel(VoxelVolume Volume, Vector3 WorldSize, Matrix4x4 VolumeToWorld)
{
    public const float CubeSize = 0.2f;

    public static PlacedLevel Of(LevelModel level)
    {
        var volume = new VoxelVolume(level.SizeX, level.SizeY, level.SizeZ);
        foreach (var (x, y, z, color) in level.Cubes) volume.SetCube(x, y, z, color);
        var worldSize = level.WorldSize(CubeSize);
        return new PlacedLevel(volume, worldSize, Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(-worldSize * 0.5f));
    }

    public Matrix4x4 WorldToVolume => Matrix4x4.Invert(VolumeToWorld, out var inverse) ? inverse : throw new InvalidOperationException("The placement does not invert.");

    /// <summary>Volume coordinates to the library's right-handed world (z flips on the way in), column-vector form.</summary>
    public Matrix4x4 VolumeToLibrary => Matrix4x4.Transpose(VolumeToWorld * Matrix4x4.CreateScale(1, 1, -1));
}
