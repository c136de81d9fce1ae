/*
 * Builds small voxel files in memory, runs them through LevelModel.FromVox and compares the
 * resulting cubes, sizes or error text with values worked out by hand. The L shape is the usual
 * input because no turn or mirror in the x-y plane maps it onto itself, so a wrong transform
 * shows. The accepted cases compare cells after the shift to 0, and the refused ones also measure
 * how much memory was used before the exception.
 */
using Platform;
using Platform.Vox;
using VoxelPop.Scenes;

namespace VoxelPop.Tests.Game;

/// <summary>How a file's models become a level, and which files are refused before anything is built for them.</summary>
public sealed class LevelModelTests
{
    private static readonly VoxPalette Palette = VoxPalette.Default;

    /// <summary>An L in the file's x-y plane: three cubes along x, one more above the first in y.</summary>
    private static readonly VoxModel L = new(3, 2, 1, [new Voxel(0, 0, 0, 1), new Voxel(1, 0, 0, 2), new Voxel(2, 0, 0, 3), new Voxel(0, 1, 0, 4)]);

    /// <summary>
    /// Bits 0-1 and 2-3 name the file axis that feeds x and y, and bits 4, 5 and 6 negate x, y and
    /// z. So 4 (x from x, y from y) is unturned, and 1 | 0 &lt;&lt; 2 | 1 &lt;&lt; 4 = 17 reads x
    /// from -y and y from x. Bits that form no rotation throw, so a mistyped case can't pass as
    /// unturned.
    /// </summary>
    private static VoxRotation Rotation(int bits) => VoxRotation.TryFromBits(bits, out var r) ? r : throw new ArgumentException("no rotation");

    /// <summary>
    /// A set makes the comparison independent of the order in which cubes are listed; colours are
    /// not compared.
    /// </summary>
    private static HashSet<(int, int, int)> Cells(LevelModel level) => level.Cubes.Select(c => (c.X, c.Y, c.Z)).ToHashSet();

    // Cells in the game's axes: file (x, y, z) is game (x, z, y), shifted so the lowest cell is 0.
    public static TheoryData<string, int, (int, int, int)[]> TurnedL => new()
    {
        { "unturned", 4, [(0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1)] },
        { "a quarter turn about z: (x, y) -> (-y, x)", 1 | 0 << 2 | 1 << 4, [(1, 0, 0), (1, 0, 1), (1, 0, 2), (0, 0, 0)] },
        { "mirrored in x", 4 | 1 << 4, [(2, 0, 0), (1, 0, 0), (0, 0, 0), (2, 0, 1)] },
        { "z mirrored: the L keeps its shape in x-y", 4 | 1 << 6, [(0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(TurnedL))]
    public void A_placed_model_is_turned_and_mirrored_as_its_transform_says(string what, int bits, (int, int, int)[] cells)
    {
        // The offset (7, -3, 2) must leave no trace in the expected cells, since a lone placement
        // is shifted back to 0 whatever its position.
        var file = new VoxFile([L], Palette, [new VoxInstance(0, (7, -3, 2), Rotation(bits))]);
        Assert.True(Cells(LevelModel.FromVox("l", file)).SetEquals(cells), what);
    }

    [Fact]
    public void Two_placements_keep_their_places_relative_to_each_other_when_turned()
    {
        // Two L's, the second turned half round about z, its centre 4 cells further along x.
        var file = new VoxFile([L], Palette, [new VoxInstance(0, (0, 0, 0)), new VoxInstance(0, (4, 0, 0), Rotation(4 | 1 << 4 | 1 << 5))]);
        // Traced for the turned L: negating x and y sends (0, 0), (1, 0), (2, 0), (0, 1) to the
        // opposite corner of its 3x2 box, giving (2, 1), (1, 1), (0, 1), (2, 0), and adding 4 to x
        // gives the last four cells below.
        var cells = Cells(LevelModel.FromVox("two", file));
        // The first covers x 0..2 (its y 0..1 is game z); the turned one the same box 4 further on, L flipped.
        Assert.True(cells.SetEquals([(0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1), (6, 0, 1), (5, 0, 1), (4, 0, 1), (6, 0, 0)]),
            string.Join(" ", cells.Order()));
    }

    [Fact]
    public void Several_models_without_a_scene_graph_are_animation_frames_and_only_the_first_is_played()
    {
        // Had this frame been merged in or chosen instead, the count would not be 4 and the size
        // would reach 5 on each axis.
        var second = new VoxModel(5, 5, 5, [new Voxel(4, 4, 4, 9)]);
        var level = LevelModel.FromVox("frames", new VoxFile([L, second], Palette, []));
        Assert.Equal(4, level.Cubes.Count);
        Assert.Equal((3, 1, 2), (level.SizeX, level.SizeY, level.SizeZ));
    }

    /// <summary>
    /// The spans count cells from the lowest to the highest inclusive: cubes at 0..2 and 1100..1102
    /// make 1103. With placements at both ends of int, the difference 4294967295 plus the L's 3
    /// cells makes 4294967298, which only comes out right in 64-bit arithmetic.
    /// </summary>
    public static TheoryData<string, VoxFile, string> RefusedFiles
    {
        get
        {
            var clear = new Color32[VoxPalette.Count];
            Array.Fill(clear, new Color32(200, 10, 10, 0));
            // 10,000 cubes placed 201 times make 2,010,000, just over the limit, while the stack
            // is only 201 cells high, so the cube count and not the span is what refuses it.
            var block = new VoxModel(100, 100, 1, Enumerable.Range(0, 10_000).Select(i => new Voxel(i % 100, i / 100, 0, 1)).ToArray());
            return new()
            {
                { "no voxels", new VoxFile([new VoxModel(2, 2, 2, [])], Palette, []), "has no visible cubes to play with (no voxels, or only transparent or hidden ones)" },
                { "only transparent ones", new VoxFile([L], new VoxPalette(clear), []), "has no visible cubes to play with (no voxels, or only transparent or hidden ones)" },
                { "a scene graph that hides every model", new VoxFile([L], Palette, [], hasSceneGraph: true),
                    "has no visible cubes to play with (no voxels, or only transparent or hidden ones)" },
                { "one block placed 201 times", new VoxFile([block], Palette, Enumerable.Range(0, 201).Select(i => new VoxInstance(0, (0, 0, i))).ToArray()),
                    "its scene places more than 2000000 cubes, more than a level holds" },
                { "wider than a level", new VoxFile([L], Palette, [new VoxInstance(0, (0, 0, 0)), new VoxInstance(0, (1100, 0, 0))]),
                    "its scene spans 1103x2x1 cells, more than the 1024 a level holds on an axis" },
                { "placed at both ends of the number range", new VoxFile([L], Palette, [new VoxInstance(0, (int.MaxValue, 0, 0)), new VoxInstance(0, (int.MinValue, 0, 0))]),
                    "its scene spans 4294967298x2x1 cells, more than the 1024 a level holds on an axis" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_no_level_can_hold_is_refused_before_its_cubes_are_laid_out(string what, VoxFile file, string fault)
    {
        // The file already exists here, so its own arrays are not counted. The 1 MiB allowed below
        // leaves room for the exception and its message, but not for a list of two million cubes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<VoxFormatException>(() => LevelModel.FromVox("level", file, "levels/level.vox"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"levels/level.vox: {fault}", error.Message);
        Assert.True(allocated < 1 << 20, $"{what}: {allocated} bytes allocated before refusing");
    }

    [Fact]
    public void One_placement_far_out_is_played_where_it_is_relative_to_nothing_else()
    {
        // Adding the L's cells to int.MaxValue would overflow an int, so this passes only if the
        // far position doesn't wrap before the shift to 0.
        var level = LevelModel.FromVox("far", new VoxFile([L], Palette, [new VoxInstance(0, (int.MaxValue, int.MinValue, int.MaxValue))]));
        Assert.True(Cells(level).SetEquals([(0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1)]));
    }
}
