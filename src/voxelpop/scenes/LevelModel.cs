using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Vox;

namespace VoxelPop.Scenes;

/// <summary>One level's model as the game uses it: cells in world axes (y up) with their colours.</summary>
public sealed class LevelModel
{
    /// <param name="source">The file the level comes from, as given; faults name it (the name when none).</param>
    public LevelModel(string name, int sizeX, int sizeY, int sizeZ, IReadOnlyList<(int X, int Y, int Z, Color32 Color)> cubes,
        string? source = null)
    {
        Name = name;
        Source = source ?? name;
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Cubes = cubes;
    }

    public string Name { get; }
    public string Source { get; }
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
        var (min, _, placements) = Measure(file, instances, source);

        // Keyed by cell, x | y << 10 | z << 20 in our axes (a scene spans at most 1024 a side): where placed models
        // overlap, the later one's voxel wins and no cell holds two cubes.
        var cells = new Dictionary<int, Color32>((int)placements);
        foreach (var instance in instances)
        {
            var model = file.Models[instance.ModelIndex];
            foreach (var v in model.Voxels)
            {
                var color = file.Palette[v.ColorIndex];
                if (color.A == 0) continue;
                var (x, y, z) = instance.Place(model, v.X, v.Y, v.Z);
                cells[(int)(x - min.X) | (int)(z - min.Z) << 10 | (int)(y - min.Y) << 20] = color;
            }
        }
        if (cells.Count == 0)
            throw new VoxFormatException(source, "has no visible cubes to play with (no voxels, or only transparent or hidden ones)");

        // Transparent cubes left out may have set the box: the level starts at its lowest cube.
        int lowX = int.MaxValue, lowY = int.MaxValue, lowZ = int.MaxValue, highX = 0, highY = 0, highZ = 0;
        foreach (var cell in cells.Keys)
        {
            int x = cell & 1023, y = cell >> 10 & 1023, z = cell >> 20;
            (lowX, lowY, lowZ) = (Math.Min(lowX, x), Math.Min(lowY, y), Math.Min(lowZ, z));
            (highX, highY, highZ) = (Math.Max(highX, x), Math.Max(highY, y), Math.Max(highZ, z));
        }
        var cubes = new (int X, int Y, int Z, Color32 Color)[cells.Count];
        var i = 0;
        foreach (var (cell, color) in cells) cubes[i++] = ((cell & 1023) - lowX, (cell >> 10 & 1023) - lowY, (cell >> 20) - lowZ, color);
        return new LevelModel(name, highX - lowX + 1, highY - lowY + 1, highZ - lowZ + 1, cubes, source);
    }

    /// <summary>
    /// Counts the cubes the placements put down and the extent of the placed scene (in the file's axes) before
    /// anything is allocated for them, and refuses a scene past the limits.
    /// </summary>
    private static ((long X, long Y, long Z) Min, (long X, long Y, long Z) Max, long Cubes) Measure(VoxFile file,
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
        if (cubes == 0) return (default, default, 0);
        var extent = (X: max.X - min.X + 1, Y: max.Y - min.Y + 1, Z: max.Z - min.Z + 1);
        if (extent.X > VoxelVolume.MaxSize || extent.Y > VoxelVolume.MaxSize || extent.Z > VoxelVolume.MaxSize)
            throw new VoxFormatException(source,
                $"its scene spans {extent.X}x{extent.Y}x{extent.Z} cells, more than the {VoxelVolume.MaxSize} a level holds on an axis");
        return (min, max, cubes);
    }

    /// <summary>The model's size in world units for a cube edge.</summary>
    public Vector3 WorldSize(float cubeSize) => new Vector3(SizeX, SizeY, SizeZ) * cubeSize;
}
