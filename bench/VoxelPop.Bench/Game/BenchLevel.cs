using System.Numerics;
using Platform;
using VoxelPop;
using VoxelPop.Scenes;

namespace VoxelPop.Bench.Game;

/// <summary>The real level scene on the headless loop, over a solid cube of side × side × side cubes.</summary>
public sealed class BenchLevel : IDisposable
{
    public const float CubeSize = 0.2f;
    private readonly GameHost _host;

    public BenchLevel(int side)
    {
        Side = side;
        var cubes = new List<(int, int, int, Color32)>(side * side * side);
        for (var x = 0; x < side; x++)
        for (var y = 0; y < side; y++)
        for (var z = 0; z < side; z++)
            cubes.Add((x, y, z, new Color32((byte)(x * 2), (byte)(y * 2), (byte)(z * 2))));
        var model = new LevelModel("solid", side, side, side, cubes);
        _host = GameHost.Start(new HeadlessBackend(), [model], Path.Combine(AppContext.BaseDirectory, "content"), CubeSize, firstScene: 1);
        _host.Engine.RunFrame();
    }

    public int Side { get; }
    public Engine Engine => _host.Engine;
    public Scene Scene => SceneManager.ActiveScene!;
    public Platform.Di.DiContainer Container => (Platform.Di.DiContainer)Scene.Context!;
    public GameObject Root(string name) => Scene.RootObjects.First(o => o.Name == name);

    /// <summary>Reloads the level scene so every cube stands again.</summary>
    public void Reload()
    {
        SceneManager.LoadScene(1);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    /// <summary>The model's colliders keyed by their cell, for picking blocks of neighbours.</summary>
    public Collider[,,] CollidersByCell()
    {
        var byCell = new Collider[Side, Side, Side];
        var half = new Vector3(Side * CubeSize * 0.5f);
        foreach (var collider in Root("Model").GetComponentsInChildren<Collider>())
        {
            var cell = (collider.Transform.Position + half) / CubeSize;
            byCell[(int)cell.X, (int)cell.Y, (int)cell.Z] = collider;
        }
        return byCell;
    }

    public void Dispose() => _host.Dispose();
}
