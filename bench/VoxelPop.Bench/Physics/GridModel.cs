using System.Numerics;
using Platform.Physics;

namespace VoxelPop.Bench.Physics;

internal sealed class Cube;

/// <summary>
/// A solid side³ block of 0.2 cubes centred at the origin on layer 7, as a voxel model registers them. The grid
/// counts cells from the first box it lists, so the block's cubes line up with the cells; when misaligned, a stray
/// cube half a cube off the block's lattice is registered first, leaving the block's cubes straddling cell faces
/// (the worst case, as for several models placed independently).
/// </summary>
internal sealed class GridModel
{
    public const float CubeSize = 0.2f;
    public const int Layer = 7;

    public readonly SpatialGrid<Cube> Grid;
    public readonly Bounds[] Bounds;
    public readonly Cube[] Cubes;
    public readonly int[] Handles;
    public readonly float HalfExtent;

    public GridModel(int side, float cellSize, bool misaligned = false)
    {
        var count = side * side * side;
        HalfExtent = side * CubeSize * 0.5f;
        Bounds = new Bounds[count];
        Cubes = new Cube[count];
        Handles = new int[count];
        var i = 0;
        for (var x = 0; x < side; x++)
        for (var y = 0; y < side; y++)
        for (var z = 0; z < side; z++, i++)
        {
            var min = new Vector3(x, y, z) * CubeSize - new Vector3(HalfExtent);
            Bounds[i] = new Bounds(min, min + new Vector3(CubeSize));
            Cubes[i] = new Cube();
        }

        // Grid overhead alone: the cubes and their bounds already exist before the grid does.
        var before = GC.GetTotalMemory(true);
        Grid = new SpatialGrid<Cube>(cellSize);
        if (misaligned)
        {
            var stray = new Vector3(HalfExtent + 1 + CubeSize / 2);
            Grid.Add(new Cube(), new Bounds(stray, stray + new Vector3(CubeSize)), Layer);
        }
        for (i = 0; i < count; i++) Handles[i] = Grid.Add(Cubes[i], Bounds[i], Layer);
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"// grid memory: side={side} items={count} cell={cellSize} misaligned={misaligned}: " +
                          $"{(after - before) / (double)count:F1} bytes/item measured, " +
                          $"{Grid.AllocatedBytes / (double)count:F1} bytes/item in arrays");
    }

    public Vector3 RandomPointInside(Random rng) =>
        new((float)(rng.NextDouble() * 2 - 1) * HalfExtent,
            (float)(rng.NextDouble() * 2 - 1) * HalfExtent,
            (float)(rng.NextDouble() * 2 - 1) * HalfExtent);

    public static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            var lengthSq = v.LengthSquared();
            if (lengthSq is > 1e-4f and <= 1f) return v / MathF.Sqrt(lengthSq);
        }
    }
}
