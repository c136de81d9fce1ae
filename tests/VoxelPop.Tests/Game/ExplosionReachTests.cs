using System.Numerics;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class ExplosionReachTests : IDisposable
{
    private const int Size = 7;
    private const float CubeSize = 0.2f;
    private readonly HeadlessGame _game = HeadlessGame.Start([TestLevels.Box(Size, Size, Size)]);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Cells of the block within the explosion's reach of cell c, counted in whole numbers: the radius is 1.5
    /// cubes, so in half-cubes a cell's gap along an axis is max(2|d| - 1, 0) and the squares add up to at most 9.
    /// A cell two away along one axis meets the sphere exactly and is taken.
    /// </summary>
    private static int CellsInReach((int X, int Y, int Z) c)
    {
        var count = 0;
        for (var x = 0; x < Size; x++)
        for (var y = 0; y < Size; y++)
        for (var z = 0; z < Size; z++)
        {
            int Gap(int d) => Math.Max(2 * Math.Abs(d) - 1, 0);
            if (Gap(x - c.X) * Gap(x - c.X) + Gap(y - c.Y) * Gap(y - c.Y) + Gap(z - c.Z) * Gap(z - c.Z) <= 9) count++;
        }
        return count;
    }

    public static TheoryData<float, float, float> ModelPlaces => new()
    {
        { 0, 0, 0 },
        { 0.05f, -0.03f, 0.07f },
        { 123.45f, -67.8f, 9.01f },
        { 1000.3f, 250.7f, -777.7f },
    };

    [Theory]
    [MemberData(nameof(ModelPlaces))]
    public void Every_cube_of_a_block_takes_the_same_cells_with_it_wherever_the_model_sits(float x, float y, float z)
    {
        _game.RunFrames(1);
        var root = _game.Root("Model").Transform;
        root.Position = new Vector3(x, y, z);
        var cubes = root.GameObject.GetComponentsInChildren<Collider>();
        var corner = root.Position - new Vector3(Size * CubeSize / 2);
        (int, int, int) CellOf(Vector3 p)
        {
            var cell = (p - corner) / CubeSize - new Vector3(0.5f);
            return ((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y), (int)MathF.Round(cell.Z));
        }

        var wrong = cubes
            .Select(c => (Cell: CellOf(c.Transform.Position), Taken: VoxelDestroy.CubesAround(c.Transform.Position).Length))
            .Where(c => c.Taken != CellsInReach(c.Cell))
            .ToArray();

        Assert.Equal(Size * Size * Size, cubes.Count);
        Assert.Equal(33, CellsInReach((3, 3, 3)));
        Assert.True(wrong.Length == 0,
            $"{wrong.Length} cubes take other counts, e.g. {string.Join(", ", wrong.Take(5).Select(w => $"{w.Cell}: {w.Taken} not {CellsInReach(w.Cell)}"))}");
    }
}
