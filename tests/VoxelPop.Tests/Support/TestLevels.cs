/*
 * Builds solid levels in memory, so a test needs no level file.
 */
using Platform;
using VoxelPop.Scenes;

namespace VoxelPop.Tests.Support;

public static class TestLevels
{
    /// <summary>A solid box of cubes, coloured by position so neighbours differ.</summary>
    public static LevelModel Box(int sizeX, int sizeY, int sizeZ, string name = "box")
    {
        var cubes = new List<(int, int, int, Color32)>();
        // Cube (1, 2, 3) gets colour (60, 90, 170); the red value passes the byte range from x =
        // 11 on.
        for (var x = 0; x < sizeX; x++)
        for (var y = 0; y < sizeY; y++)
        for (var z = 0; z < sizeZ; z++)
            cubes.Add((x, y, z, new Color32((byte)(40 + x * 20), (byte)(60 + y * 15), (byte)(200 - z * 10))));
        return new LevelModel(name, sizeX, sizeY, sizeZ, cubes);
    }
}
