using System.Numerics;
using Platform;
using Platform.Rendering;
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

    /// <summary>Cubes a level may hold, placed ones counted each time they are placed.</summary>
    public const int MaxCubes = VoxReader.MaxTotalVoxels;

    /// <summary>
    /// A file's models placed together, with the file's z-up axes turned into our y-up ones: file (x, y, z)
    /// becomes (x, z, y), which also carries the file's right-handed space into our left-handed one unmirrored.
    /// A file of several models without a scene graph holds the frames of an animation: the first one is played.
    /// Cubes of a fully transparent colour are left out. Faults name <paramref name="source"/>.
    /// </summary>
    public static LevelModel FromVox(string name, VoxFile file, string? source = null)
    {
        source ??= name;
        var instances = file.HasSceneGraph ? file.Instances : [new VoxInstance(0, (0, 0, 0))];
        var (min, _) = Measure(file, instances, source);

        // Keyed by cell: where placed models overlap, the later one's voxel wins and no cell holds two cubes.
        var cells = new Dictionary<(int X, int Y, int Z), Color32>();
        foreach (var instance in instances)
        {
            var model = file.Models[instance.ModelIndex];
            foreach (var v in model.Voxels)
            {
                var color = file.Palette[v.ColorIndex];
                if (color.A == 0) continue;
                var (x, y, z) = instance.Place(model, v.X, v.Y, v.Z);
                cells[((int)(x - min.X), (int)(z - min.Z), (int)(y - min.Y))] = color;
            }
        }
        if (cells.Count == 0)
            throw new VoxFormatException(source, "has no visible cubes to play with (no voxels, or only transparent or hidden ones)");

        var placed = cells.Select(c => (c.Key.X, c.Key.Y, c.Key.Z, Color: c.Value)).ToList();
        var minX = placed.Min(c => c.X);
        var minY = placed.Min(c => c.Y);
        var minZ = placed.Min(c => c.Z);
        var shifted = placed.Select(c => (c.X - minX, c.Y - minY, c.Z - minZ, c.Color)).ToList();
        return new LevelModel(name,
            shifted.Max(c => c.Item1) + 1, shifted.Max(c => c.Item2) + 1, shifted.Max(c => c.Item3) + 1, shifted);
    }

    /// <summary>
    /// Counts the cubes the placements put down and the extent of the placed scene (in the file's axes) before
    /// anything is allocated for them, and refuses a scene past the limits.
    /// </summary>
    private static ((long X, long Y, long Z) Min, (long X, long Y, long Z) Max) Measure(VoxFile file,
        IReadOnlyList<VoxInstance> instances, string source)
    {
        long cubes = 0;
        (long X, long Y, long Z) min = (long.MaxValue, long.MaxValue, long.MaxValue), max = (long.MinValue, long.MinValue, long.MinValue);
        foreach (var instance in instances)
        {
            var model = file.Models[instance.ModelIndex];
            cubes += model.Voxels.Count;
            if (cubes > MaxCubes)
                throw new VoxFormatException(source, $"its scene places more than {MaxCubes} cubes, more than a level holds");
            if (model.Voxels.Count == 0) continue;
            var (lo, hi) = instance.Bounds(model);
            min = (Math.Min(min.X, lo.X), Math.Min(min.Y, lo.Y), Math.Min(min.Z, lo.Z));
            max = (Math.Max(max.X, hi.X), Math.Max(max.Y, hi.Y), Math.Max(max.Z, hi.Z));
        }
        if (cubes == 0) return (default, default);
        var extent = (X: max.X - min.X + 1, Y: max.Y - min.Y + 1, Z: max.Z - min.Z + 1);
        if (extent.X > VoxelVolume.MaxSize || extent.Y > VoxelVolume.MaxSize || extent.Z > VoxelVolume.MaxSize)
            throw new VoxFormatException(source,
                $"its scene spans {extent.X}x{extent.Y}x{extent.Z} cells, more than the {VoxelVolume.MaxSize} a level holds on an axis");
        return (min, max);
    }

    /// <summary>The model's size in world units for a cube edge.</summary>
    public Vector3 WorldSize(float cubeSize) => new Vector3(SizeX, SizeY, SizeZ) * cubeSize;
}
