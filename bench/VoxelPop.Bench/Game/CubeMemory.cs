using System.Runtime.CompilerServices;
using Platform;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench.Game;

/// <summary>
/// Managed bytes a cube of the real level scene costs outside the drawn geometry, and where they go: each cube's
/// object, transform and collider, the broadphase's arrays, and the rest (the model's bookkeeping, the volume, the
/// renderer's managed side). `cubemem N SPAN` scatters N cubes at random over a SPAN^3 box; `cubemem SIDE` a solid block.
/// </summary>
public static class CubeMemory
{
    public static void Run(string[] args)
    {
        var cubes = args switch
        {
            [var n, var span] => Scatter(int.Parse(n), int.Parse(span)),
            [var side] => Solid(int.Parse(side)),
            _ => throw new ArgumentException("cubemem N SPAN | cubemem SIDE"),
        };
        var size = cubes.Aggregate((X: 0, Y: 0, Z: 0), (s, c) => (Math.Max(s.X, c.X + 1), Math.Max(s.Y, c.Y + 1), Math.Max(s.Z, c.Z + 1)));
        var model = new LevelModel("cubemem", size.X, size.Y, size.Z, cubes);

        var before = GC.GetTotalMemory(forceFullCollection: true);
        using var host = GameHost.Start(new HeadlessBackend(), [model], Path.Combine(AppContext.BaseDirectory, "content"), 0.2f, firstScene: 1);
        host.Engine.RunFrame();
        host.Engine.RunFrame();
        var after = GC.GetTotalMemory(forceFullCollection: true);

        var count = cubes.Count;
        var objects = InstanceBytes<GameObject>() + InstanceBytes<Transform>() + InstanceBytes<BoxCollider>();
        var grid = PhysicsWorld.Grid.AllocatedBytes / (double)count;
        var total = (after - before) / (double)count;
        Console.WriteLine($"cubemem: {count} cubes in {size.X}x{size.Y}x{size.Z}, working set peak {Environment.WorkingSet / 1048576.0:F0} MiB");
        Console.WriteLine($"cubemem: managed bytes per cube {total:F1}");
        Console.WriteLine($"cubemem:   object + transform + box collider {objects} ({InstanceBytes<GameObject>()} + {InstanceBytes<Transform>()} + {InstanceBytes<BoxCollider>()})");
        Console.WriteLine($"cubemem:   broadphase arrays {grid:F1}");
        var volume = VolumeBytes(model) / (double)count;
        Console.WriteLine($"cubemem:   a volume of the cubes alone {volume:F1}");
        Console.WriteLine($"cubemem:   the rest {total - objects - grid:F1} (children list, the model's bookkeeping, volume, renderer, the level's other objects)");
        GC.KeepAlive(model);
    }

    private static long VolumeBytes(LevelModel model)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
        foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
        var bytes = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(volume);
        return bytes;
    }

    // Averaged over many, as the first instance of a type also pays for the runtime's bookkeeping of the type.
    private static long InstanceBytes<T>()
    {
        const int n = 1000;
        var made = new object[n];
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++) made[i] = RuntimeHelpers.GetUninitializedObject(typeof(T));
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        GC.KeepAlive(made);
        return bytes / n;
    }

    private static List<(int X, int Y, int Z, Color32 Color)> Scatter(int count, int span)
    {
        var random = new Random(1);
        var taken = new HashSet<(int, int, int)>(count);
        while (taken.Count < count) taken.Add((random.Next(span), random.Next(span), random.Next(span)));
        return taken.Select(c => (c.Item1, c.Item2, c.Item3, new Color32(200, 100, 50))).ToList();
    }

    private static List<(int X, int Y, int Z, Color32 Color)> Solid(int side)
    {
        var cubes = new List<(int X, int Y, int Z, Color32 Color)>(side * side * side);
        for (var x = 0; x < side; x++)
        for (var y = 0; y < side; y++)
        for (var z = 0; z < side; z++)
            cubes.Add((x, y, z, new Color32((byte)(x * 2), (byte)(y * 2), (byte)(z * 2))));
        return cubes;
    }
}
