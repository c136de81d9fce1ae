/*
 * Sends grids of parallel or perspective rays through a volume and checks which cube faces get
 * marked. A VoxelOccupancy is filled from the volume by refreshing its chunks,
 * VisibleFaceFinder.Find walks the rays through its current table and writes to a FaceMarks, and
 * IsMarked looks up single faces there. Later edits to the volume reach the finder only after the
 * chunk concerned is refreshed. Occupancy and IsMarked also serve the occlusion culler's tests.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Which faces the view rays mark: the nearest ones, across empty chunks and bricks, and nothing hidden.</summary>
public class VisibleFaceFinderTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

    // View directions: along the axes, along face diagonals and across the body diagonals, both ways.
    public static TheoryData<float, float, float> Directions => new()
    {
        { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, 1 }, { -1, 0, 0 },
        { 1, 1, 0 }, { 0, -1, 1 }, { -1, 0, -1 },
        { 1, 1, 1 }, { -1, 0.5f, 0.25f }, { 0.3f, -1, -0.7f }, { -0.2f, -0.9f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_lone_cube_across_empty_chunks_shows_every_face_turned_to_the_camera(float dx, float dy, float dz)
    {
        var direction = Vector3.Normalize(new Vector3(dx, dy, dz));
        var volume = new VoxelVolume(70, 70, 70);
        // This cell lies in chunk (2, 1, 3), away from the volume's border chunks, so rays cross
        // empty chunks from any side before they meet it.
        var cube = (X: 37, Y: 21, Z: 50);
        volume.SetCube(cube.X, cube.Y, cube.Z, Grey);

        var marks = Find(volume, direction, new Vector3(cube.X, cube.Y, cube.Z) + new Vector3(0.5f));

        foreach (var face in VoxelFaces.All)
        {
            var (nx, ny, nz) = VoxelFaces.Normal(face);
            // The small margin treats faces seen edge-on as not turned to the camera, even if
            // rounding leaves their dot product just below zero. Comparing both ways also catches
            // faces marked wrongly: along (1, 0, 0) only NegativeX may be marked.
            var turnedToCamera = Vector3.Dot(new Vector3(nx, ny, nz), direction) < -1e-4f;
            Assert.True(turnedToCamera == IsMarked(marks, volume, cube.X, cube.Y, cube.Z, face), $"{face} seen from {direction}");
        }
    }

    [Fact]
    public void A_wall_hides_what_stands_behind_it_except_through_its_hole()
    {
        var volume = new VoxelVolume(40, 40, 40);
        for (var y = 10; y < 30; y++)
        for (var x = 10; x < 30; x++)
            if (x != 20 || y != 20) volume.SetCube(x, y, 12, Grey); // a wall facing -z with one cell open
        volume.SetCube(14, 14, 30, Grey); // behind the wall
        volume.SetCube(20, 20, 30, Grey); // behind the hole

        // The rays cover 24 x 24 cells around (20, 20), x and y from 8 to 32, and so the whole
        // wall, the hole and both cubes behind.
        var marks = Find(volume, Vector3.UnitZ, new Vector3(20, 20, 20));

        Assert.True(IsMarked(marks, volume, 15, 15, 12, FaceDirection.NegativeZ));
        Assert.False(IsMarked(marks, volume, 14, 14, 30, FaceDirection.NegativeZ));
        Assert.True(IsMarked(marks, volume, 20, 20, 30, FaceDirection.NegativeZ));
        Assert.False(IsMarked(marks, volume, 15, 15, 12, FaceDirection.PositiveZ)); // the wall's back
    }

    [Fact]
    public void A_hidden_cube_lets_rays_through_once_its_chunk_is_refreshed()
    {
        var volume = new VoxelVolume(32, 32, 32);
        volume.SetCube(16, 16, 5, Grey);
        volume.SetCube(16, 16, 25, Grey);
        var occupancy = Occupancy(volume);
        var marks = new FaceMarks(volume.ChunkCount);
        var finder = new VisibleFaceFinder(volume);
        // The rays run along z through both cubes, so the one at z 5 covers the one at z 25 until
        // it is hidden.
        var rays = Rays(volume, Vector3.UnitZ, new Vector3(16.5f, 16.5f, 16));
        finder.Find(occupancy.Current, marks, rays);
        Assert.False(IsMarked(marks, volume, 16, 16, 25, FaceDirection.NegativeZ));
        // Keeps the table from before the change, to show below that the refresh leaves it alone.
        var before = occupancy.Current;

        volume.SetVisible(16, 16, 5, false);
        // Share comes before Refresh so that the refresh does not write into the table held in
        // before.
        occupancy.Share();
        // Cell (16, 16, 5) lies in chunk (1, 1, 0), as 16 >> 4 = 1 and 5 >> 4 = 0.
        occupancy.Refresh(volume.ChunkIndex(1, 1, 0));
        // Drops the first pass's marks; the face at z 5 was marked then and would spoil the check
        // that it is gone.
        marks.Clear();
        finder.Find(occupancy.Current, marks, rays);

        Assert.True(IsMarked(marks, volume, 16, 16, 25, FaceDirection.NegativeZ));
        Assert.False(IsMarked(marks, volume, 16, 16, 5, FaceDirection.NegativeZ));
        // A table handed to another reader keeps what it held.
        var old = new FaceMarks(volume.ChunkCount);
        finder.Find(before, old, rays);
        Assert.True(IsMarked(old, volume, 16, 16, 5, FaceDirection.NegativeZ));
        // Asking for changes after the previous generation leaves out the initial refreshes and
        // returns only the hidden cell, given as both ends of the changed range.
        Assert.Equal([new CellChange(occupancy.Generation, 16, 16, 5, 16, 16, 5)], occupancy.ChangesAfter(occupancy.Generation - 1));
    }

    [Fact]
    public void A_perspective_camera_inside_a_solid_sees_nothing_of_the_cubes_it_starts_in()
    {
        var volume = new VoxelVolume(16, 16, 16);
        for (var z = 0; z < 6; z++)
        for (var y = 4; y < 12; y++)
        for (var x = 4; x < 12; x++)
            volume.SetCube(x, y, z, Grey);
        volume.SetCube(8, 8, 12, Grey);
        var marks = new FaceMarks(volume.ChunkCount);
        // The block fills z 0 to 5, so the rays start in solid cells and have to leave them before
        // anything can be marked.
        var eye = new Vector3(8.5f, 8.5f, 2.5f); // inside the block, looking along +z
        new VisibleFaceFinder(volume).Find(Occupancy(volume).Current, marks,
            new PixelRays(false, eye, Vector3.UnitZ, new Vector3(0.01f, 0, 0), new Vector3(0, 0.01f, 0), 0.01f, 9, 9));

        // The 9 x 9 rays spread by 0.01 per pixel, so 9.5 cells ahead the outermost are about 0.4
        // off centre, still within this cube's half cell.
        Assert.True(IsMarked(marks, volume, 8, 8, 12, FaceDirection.NegativeZ));
        Assert.False(IsMarked(marks, volume, 8, 8, 3, FaceDirection.NegativeZ));
    }

    private static FaceMarks Find(VoxelVolume volume, Vector3 direction, Vector3 target)
    {
        var marks = new FaceMarks(volume.ChunkCount);
        new VisibleFaceFinder(volume).Find(Occupancy(volume).Current, marks, Rays(volume, direction, target));
        return marks;
    }

    /// <summary>
    /// Refreshes each chunk once, so that the table holds the volume as it stands now; cubes
    /// changed afterwards need another Refresh of their chunk.
    /// </summary>
    internal static VoxelOccupancy Occupancy(VoxelVolume volume)
    {
        var occupancy = new VoxelOccupancy(volume);
        for (var c = 0; c < volume.ChunkCount; c++) occupancy.Refresh(c);
        return occupancy;
    }

    // Orthographic rays four to a cell over 24 x 24 cells around the target, from well outside the volume.
    internal static PixelRays Rays(VoxelVolume volume, Vector3 direction, Vector3 target)
    {
        // The direction must have unit length. Along y, UnitY would be parallel to it and the
        // cross product zero, which cannot be normalised, so UnitX takes over: (0, -1, 0) needs
        // this.
        var helper = MathF.Abs(direction.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(helper, direction));
        var up = Vector3.Cross(direction, right);
        const float pixel = 0.25f;
        // 96 pixels of 0.25 make 24 cells. Starting 200 back clears even the 70-cell volume, whose
        // diagonal is about 121.
        return new PixelRays(true, target - direction * 200, direction, right * pixel, up * pixel, 0, 96, 96);
    }

    // Faces of a direction are marked per slice, row and bit as the mesher's footprints count them.
    internal static bool IsMarked(FaceMarks marks, VoxelVolume volume, int x, int y, int z, FaceDirection face)
    {
        var chunk = volume.ChunkIndex(x >> 4, y >> 4, z >> 4);
        // Marks are read only for chunks that some ray has marked; a chunk not seen has no marked
        // face.
        if (!marks.IsSeen(chunk)) return false;
        // The low four bits give the place inside the chunk: x 37 is chunk 2, cell 5.
        int lx = x & 15, ly = y & 15, lz = z & 15;
        // The slice runs along the face's normal and the other two axes give row and bit. For cell
        // (37, 21, 50), an x face is slice 5, row 2, bit 5, while a z face is slice 2, row 5, bit
        // 5.
        var (slice, row, bit) = face.Axis() switch
        {
            0 => (lx, lz, ly),
            1 => (ly, lz, lx),
            _ => (lz, ly, lx),
        };
        // The footprint is a single cell, its ends being exclusive, so touching it means that
        // exactly this face is marked.
        return QuadFootprint.Of(slice, bit, bit + 1, row, row + 1).Touches(marks.Of(chunk, face));
    }
}
