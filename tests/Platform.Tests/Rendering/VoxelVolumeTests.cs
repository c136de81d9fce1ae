/*
 * Checks a voxel grid that is divided into chunks of 16 cells per axis: its bounds, its cube and
 * visible counts, its list of dirty chunks and its memory use. Each test builds its own volume,
 * changes it through SetCube and SetVisible, and reads the effect back through the counts, colours
 * or dirty list. Placing a cube dirties chunks too, so the tests that measure a later change call
 * ClearDirtyChunks first. Expected chunk numbers come from the Chunk helper, which fits the
 * 48-cell volumes.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class VoxelVolumeTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

    [Fact]
    public void ChunkCountsRoundUpAndSizesAreBounded()
    {
        // 17 cells need two chunks of 16, while 16 and 1 each fit in one.
        var volume = new VoxelVolume(17, 16, 1);
        Assert.Equal((2, 1, 1), (volume.ChunkCountX, volume.ChunkCountY, volume.ChunkCountZ));
        Assert.Equal((1, 0, 0), volume.ChunkCoordinates(volume.ChunkIndex(1, 0, 0)));

        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelVolume(0, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelVolume(1, VoxelVolume.MaxSize + 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.SetCube(17, 0, 0, Grey));
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.SetVisible(0, -1, 0, false));
        // Reading outside the volume answers false, whereas the writes above throw.
        Assert.False(volume.IsVisible(-1, 0, 0));
    }

    [Fact]
    public void VisibilityAndCountsFollowHideShowAndRemove()
    {
        var volume = new VoxelVolume(8, 8, 8);
        volume.SetCube(1, 1, 1, Grey);
        volume.SetCube(2, 1, 1, Grey);

        // Hiding twice must lower the visible count once, and showing the empty cell (5, 5, 5)
        // must not create a cube, which leaves two cubes with one visible.
        volume.SetVisible(1, 1, 1, false);
        volume.SetVisible(1, 1, 1, false);
        volume.SetVisible(5, 5, 5, true);
        Assert.Equal((2, 1), (volume.CubeCount, volume.VisibleCount));
        Assert.False(volume.IsVisible(1, 1, 1));
        Assert.True(volume.HasCube(1, 1, 1));
        Assert.False(volume.IsVisible(5, 5, 5));

        volume.SetVisible(1, 1, 1, true);
        // Setting a cell to Clear removes its cube. The visible count goes from 1 to 2 with the
        // show above and back to 1 here.
        volume.SetCube(2, 1, 1, Color32.Clear);
        Assert.Equal((1, 1), (volume.CubeCount, volume.VisibleCount));
        Assert.False(volume.HasCube(2, 1, 1));
    }

    [Fact]
    public void PlacingOverAHiddenCubeShowsIt()
    {
        var volume = new VoxelVolume(4, 4, 4);
        volume.SetCube(0, 0, 0, Grey);
        volume.SetVisible(0, 0, 0, false);

        // The colour is unchanged, so a shortcut that skips equal colours would leave the cube
        // hidden. The cube must also not be counted twice.
        volume.SetCube(0, 0, 0, Grey);

        Assert.True(volume.IsVisible(0, 0, 0));
        Assert.Equal((1, 1), (volume.CubeCount, volume.VisibleCount));
    }

    /// <summary>
    /// Cells 16 and 31 are the first and last of chunk 1 on an axis, so a change there also touches
    /// the chunk before or after. Only neighbours across a face count: (16, 31, 16) lists three of
    /// them and no diagonal ones. At 0 and 47 the volume ends, so there is no neighbour to add.
    /// </summary>
    public static TheoryData<int, int, int, int[]> BorderCells => new()
    {
        // cell, then the chunks (x, y, z packed as x + 3 * (y + 3 * z)) that must turn dirty
        { 20, 20, 20, [Chunk(1, 1, 1)] },
        { 16, 20, 20, [Chunk(1, 1, 1), Chunk(0, 1, 1)] },
        { 31, 20, 20, [Chunk(1, 1, 1), Chunk(2, 1, 1)] },
        { 20, 16, 31, [Chunk(1, 1, 1), Chunk(1, 0, 1), Chunk(1, 1, 2)] },
        { 16, 31, 16, [Chunk(1, 1, 1), Chunk(0, 1, 1), Chunk(1, 2, 1), Chunk(1, 1, 0)] },
        { 0, 0, 0, [Chunk(0, 0, 0)] },
        { 47, 47, 47, [Chunk(2, 2, 2)] },
    };

    [Theory]
    [MemberData(nameof(BorderCells))]
    public void HidingACubeDirtiesItsChunkAndTheChunksItTouches(int x, int y, int z, int[] expected)
    {
        var volume = new VoxelVolume(48, 48, 48);
        volume.SetCube(x, y, z, Grey);
        volume.ClearDirtyChunks();

        volume.SetVisible(x, y, z, false);

        // Both sides are sorted, so the order of the list is free, but a chunk listed twice would
        // fail.
        Assert.Equal(expected.Order(), volume.DirtyChunks.ToArray().Order());
        foreach (var chunk in expected) Assert.True(volume.IsChunkDirty(chunk));
    }

    [Fact]
    public void DirtyChunksAreListedOnceAndClearedTogether()
    {
        var volume = new VoxelVolume(48, 48, 48);
        for (var x = 0; x < 8; x++) volume.SetCube(x, 0, 0, Grey);
        volume.SetCube(40, 40, 40, Grey);
        Assert.Equal(new[] { Chunk(0, 0, 0), Chunk(2, 2, 2) }, volume.DirtyChunks.ToArray());

        volume.ClearDirtyChunks();
        Assert.True(volume.DirtyChunks.IsEmpty);
        Assert.False(volume.IsChunkDirty(Chunk(0, 0, 0)));

        // Neither call changes anything: the first cube is already visible and the second cell is
        // empty.
        volume.SetVisible(3, 0, 0, true);
        volume.SetVisible(7, 7, 7, false);
        Assert.True(volume.DirtyChunks.IsEmpty);

        // Of the 27 chunks, just the two that hold cubes are listed.
        volume.MarkAllChunksDirty();
        Assert.Equal(new[] { Chunk(0, 0, 0), Chunk(2, 2, 2) }, volume.DirtyChunks.ToArray());
    }

    [Fact]
    public void RecolouringDirtiesOnlyItsOwnChunk()
    {
        var volume = new VoxelVolume(48, 48, 48);
        volume.SetCube(16, 16, 16, Grey);
        volume.ClearDirtyChunks();

        // This cell borders three other chunks, and hiding it would dirty those too; a new colour
        // must not.
        volume.SetCube(16, 16, 16, new Color32(1, 2, 3));

        Assert.Equal(new[] { Chunk(1, 1, 1) }, volume.DirtyChunks.ToArray());
    }

    [Fact]
    public void ACubeAloneInItsChunkCostsTensOfBytes()
    {
        var volume = new VoxelVolume(1024, 1024, 1024);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var tableBefore = volume.ApproximateBytes;
        // Cubes stand 64 cells apart on each axis, four chunks, so each of the 4096 has a chunk to
        // itself. The highest coordinate is 15 * 64 + 9 = 969, inside 1024.
        for (var i = 0; i < 4096; i++) volume.SetCube(i % 16 * 64 + 5, i / 16 % 16 * 64 + 7, i / 256 * 64 + 9, Grey);

        var perCube = (GC.GetAllocatedBytesForCurrentThread() - before) / 4096.0;
        Assert.InRange(perCube, 1, 56);
        // The volume's own estimate must stay within 20% of what the runtime says was allocated.
        Assert.InRange((volume.ApproximateBytes - tableBefore) / 4096.0, perCube * 0.8, perCube * 1.2);
        Assert.Equal(Grey, volume.GetColor(5 + 64, 7, 9));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(511)]
    [InlineData(513)]
    [InlineData(4096)]
    public void AChunkKeepsEveryCubeAndItsVisibilityHoweverManyItHolds(int count)
    {
        // Cells in a scattered order, coloured by cell; every third hidden as it is placed, some shown again later.
        var cells = Enumerable.Range(0, 4096).Select(i => i * 1543 % 4096).Take(count).ToArray();
        // 1543 is odd and so shares no factor with 4096, which means the multiplication above
        // visits each cell at most once: 0, 1543, 3086, 533 and so on.
        var volume = new VoxelVolume(20, 20, 20);
        var hidden = new HashSet<int>();
        for (var i = 0; i < cells.Length; i++)
        {
            // A cell number is x + 16 * (y + 16 * z), so 1543 unpacks to (7, 0, 6).
            var (x, y, z) = (cells[i] % 16, cells[i] / 16 % 16, cells[i] / 256);
            volume.SetCube(x, y, z, ColourOf(cells[i]));
            if (i % 3 == 0)
            {
                volume.SetVisible(x, y, z, false);
                hidden.Add(cells[i]);
            }
        }
        // Positions 0, 6, 12 and so on are shown again, which leaves 3, 9, 15 and so on hidden.
        foreach (var cell in cells.Where((_, i) => i % 6 == 0))
        {
            volume.SetVisible(cell % 16, cell / 16 % 16, cell / 256, true);
            hidden.Remove(cell);
        }
        // This cube lies in chunk (1, 1, 1), away from the others, and accounts for the extra one
        // in the counts below.
        volume.SetCube(19, 19, 19, Grey);

        var placed = cells.ToHashSet();
        for (var cell = 0; cell < 4096; cell++)
        {
            var (x, y, z) = (cell % 16, cell / 16 % 16, cell / 256);
            Assert.Equal(placed.Contains(cell) ? ColourOf(cell) : Color32.Clear, volume.GetColor(x, y, z));
            Assert.Equal(placed.Contains(cell) && !hidden.Contains(cell), volume.IsVisible(x, y, z));
        }
        Assert.Equal((count + 1, count + 1 - hidden.Count), (volume.CubeCount, volume.VisibleCount));

        // Emptying cells takes cubes out of either storage.
        volume.SetCube(cells[0] % 16, cells[0] / 16 % 16, cells[0] / 256, Color32.Clear);
        Assert.False(volume.HasCube(cells[0] % 16, cells[0] / 16 % 16, cells[0] / 256));
        Assert.Equal(count, volume.CubeCount);
    }

    /// <summary>
    /// Cells with the same green value are 16 consecutive numbers, whose reds differ, so no two
    /// cells share a colour and a mixed-up cell shows. Cell 4095 gives (80, 255, 0).
    /// </summary>
    private static Color32 ColourOf(int cell) => new((byte)(cell % 251 + 1), (byte)(cell / 16), (byte)(cell % 7));

    /// <summary>
    /// The factor 3 is the chunk count per axis of a 48-cell volume; Chunk(1, 1, 1) is 13 and
    /// Chunk(2, 2, 2) is 26.
    /// </summary>
    private static int Chunk(int x, int y, int z) => x + 3 * (y + 3 * z);
}
