/*
 * Checks the bookkeeping of a voxel volume: its bounds, its cube and visible counts, its storage
 * and its list of dirty chunks. The dirty tests share a pattern: fill a 48-cell volume, clear the
 * list, since placing cubes dirties chunks too, then make one change and compare what is listed.
 * Such a volume has three chunks of 16 cells along each axis, which the Chunk helper relies on to
 * number them.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class VoxelVolumeTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

    [Fact]
    public void ChunkCountsRoundUpAndSizesAreBounded()
    {
        var volume = new VoxelVolume(17, 16, 1);
        // 17 cells need a second chunk of 16, while 16 fill exactly one and a single cell still
        // takes a whole one.
        Assert.Equal((2, 1, 1), (volume.ChunkCountX, volume.ChunkCountY, volume.ChunkCountZ));
        Assert.Equal((1, 0, 0), volume.ChunkCoordinates(volume.ChunkIndex(1, 0, 0)));

        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelVolume(0, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelVolume(1, VoxelVolume.MaxSize + 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.SetCube(17, 0, 0, Grey));
        Assert.Throws<ArgumentOutOfRangeException>(() => volume.SetVisible(0, -1, 0, false));
        // Reading outside the volume answers false where writing throws, so neighbour checks need
        // no bounds test of their own.
        Assert.False(volume.IsVisible(-1, 0, 0));
    }

    [Fact]
    public void VisibilityAndCountsFollowHideShowAndRemove()
    {
        var volume = new VoxelVolume(8, 8, 8);
        volume.SetCube(1, 1, 1, Grey);
        volume.SetCube(2, 1, 1, Grey);

        volume.SetVisible(1, 1, 1, false);
        // Hiding twice must lower the visible count once, and showing an empty cell must not
        // create a cube.
        volume.SetVisible(1, 1, 1, false);
        volume.SetVisible(5, 5, 5, true);
        Assert.Equal((2, 1), (volume.CubeCount, volume.VisibleCount));
        Assert.False(volume.IsVisible(1, 1, 1));
        Assert.True(volume.HasCube(1, 1, 1));
        Assert.False(volume.IsVisible(5, 5, 5));

        volume.SetVisible(1, 1, 1, true);
        // Placing the clear colour removes the cube, so both counts drop from 2 to 1.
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

        volume.SetCube(0, 0, 0, Grey);

        Assert.True(volume.IsVisible(0, 0, 0));
        Assert.Equal((1, 1), (volume.CubeCount, volume.VisibleCount));
    }

    /// <summary>
    /// Chunk 1 spans cells 16 to 31, so a cell at 16 also touches chunk 0 and one at 31 touches
    /// chunk 2, per axis. Cells 0 and 47 lie on the volume's edge and have no chunk beyond them.
    /// Chunks met only diagonally are not expected.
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

        // Both sides are sorted because the order of the list is not part of this check.
        Assert.Equal(expected.Order(), volume.DirtyChunks.ToArray().Order());
        foreach (var chunk in expected) Assert.True(volume.IsChunkDirty(chunk));
    }

    [Fact]
    public void DirtyChunksAreListedOnceAndClearedTogether()
    {
        var volume = new VoxelVolume(48, 48, 48);
        for (var x = 0; x < 8; x++) volume.SetCube(x, 0, 0, Grey);
        volume.SetCube(40, 40, 40, Grey);
        // Eight cubes in one chunk list it once.
        Assert.Equal(new[] { Chunk(0, 0, 0), Chunk(2, 2, 2) }, volume.DirtyChunks.ToArray());

        volume.ClearDirtyChunks();
        Assert.True(volume.DirtyChunks.IsEmpty);
        Assert.False(volume.IsChunkDirty(Chunk(0, 0, 0)));

        // Neither call changes anything, as the first cube is already visible and the second cell
        // is empty.
        volume.SetVisible(3, 0, 0, true);
        volume.SetVisible(7, 7, 7, false);
        Assert.True(volume.DirtyChunks.IsEmpty);

        volume.MarkAllChunksDirty();
        // Of the 27 chunks, only the two holding cubes are listed.
        Assert.Equal(new[] { Chunk(0, 0, 0), Chunk(2, 2, 2) }, volume.DirtyChunks.ToArray());
    }

    [Fact]
    public void RecolouringDirtiesOnlyItsOwnChunk()
    {
        var volume = new VoxelVolume(48, 48, 48);
        volume.SetCube(16, 16, 16, Grey);
        volume.ClearDirtyChunks();

        volume.SetCube(16, 16, 16, new Color32(1, 2, 3));

        // Cell 16 touches a neighbouring chunk on all three axes, yet a new colour changes no
        // visibility, so those stay clean.
        Assert.Equal(new[] { Chunk(1, 1, 1) }, volume.DirtyChunks.ToArray());
    }

    [Fact]
    public void StorageIsAllocatedOnlyForChunksWithCubes()
    {
        var volume = new VoxelVolume(1024, 1024, 1024);
        var empty = volume.ApproximateBytes;
        volume.SetCube(1000, 3, 500, Grey);

        // One chunk of 4096 cells may add 4 to 5 bytes a cell, 16384 to 20480 in all.
        Assert.InRange(volume.ApproximateBytes - empty, 16 * 16 * 16 * 4, 16 * 16 * 16 * 5);
        Assert.Equal(Grey, volume.GetColor(1000, 3, 500));
    }

    private static int Chunk(int x, int y, int z) => x + 3 * (y + 3 * z);
}
