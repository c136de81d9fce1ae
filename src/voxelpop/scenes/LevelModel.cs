using System.Numerics;
using Platform;
using Platform.Vox;

namespace VoxelPop.Scenes;

/// <summary>One level's model as the game uses it: cells in world axes (y up) with their colours.</summary>
public sealed class LevelModel
{
    public LevelModel(string name, int sizeX, int sizeY, int sizeZ, IReadOnlyList<(int X, int Y, int Z, Color32 Color)> cubes)
    {
        Name = name;
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Cubes = cubes;
    }

    public string Name { get; }
    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }
    public IReadOnlyList<(int X, int Y, int Z, Color32 Color)> Cubes { get; }

    /// <summary>
    /// A file's models placed together, with the file's z-up axes turned into our y-up ones: file (x, y, z)
    /// becomes (x, z, y), which also carries the file's right-handed space into our left-handed one unmirrored.
    /// </summary>
    public static LevelModel FromVox(string name, VoxFile file)
    {
        // Keyed by cell: where placed models overlap, the later one's voxel wins and no cell holds two cubes.
        var cells = new Dictionary<(int X, int Y, int Z), Color32>();
        var instances = file.Instances.Count > 0
            ? file.Instances
            : file.Models.Select((_, i) => new VoxInstance(i, (0, 0, 0))).ToList();
        foreach (var instance in instances)
        {
            var model = file.Models[instance.ModelIndex];
            // A placed model's translation is the centre of the model in the file's space.
            var (tx, ty, tz) = file.Instances.Count > 0
                ? (instance.Translation.X - model.SizeX / 2, instance.Translation.Y - model.SizeY / 2, instance.Translation.Z - model.SizeZ / 2)
                : (0, 0, 0);
            foreach (var v in model.Voxels)
                cells[(v.X + tx, v.Z + tz, v.Y + ty)] = file.Palette[v.ColorIndex];
        }
        var placed = cells.Select(c => (c.Key.X, c.Key.Y, c.Key.Z, Color: c.Value)).ToList();
        if (placed.Count == 0) return new LevelModel(name, 1, 1, 1, placed);

        var minX = placed.Min(c => c.X);
        var minY = placed.Min(c => c.Y);
        var minZ = placed.Min(c => c.Z);
        var shifted = placed.Select(c => (c.X - minX, c.Y - minY, c.Z - minZ, c.Color)).ToList();
        return new LevelModel(name,
            shifted.Max(c => c.Item1) + 1, shifted.Max(c => c.Item2) + 1, shifted.Max(c => c.Item3) + 1, shifted);
    }

    /// <summary>The model's size in world units for a cube edge.</summary>
    public Vector3 WorldSize(float cubeSize) => new Vector3(SizeX, SizeY, SizeZ) * cubeSize;
}
