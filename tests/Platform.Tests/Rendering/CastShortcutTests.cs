using System.Numerics;
using Platform.Rendering;
using static Platform.Tests.Rendering.VisibleFaceFinderTests;

namespace Platform.Tests.Rendering;

/// <summary>
/// The shortcuts of an orthographic cast lose nothing a pixel shows: rays started at the nearest brick meet what
/// rays from the volume's box meet, bands of rows cast on worker threads mark what one thread marks, and blocks of
/// pixels left without rays because their corners meet one plane still have every face their pixels meet marked.
/// </summary>
public class CastShortcutTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

    // Views head-on, tilted and grazing, along and against each axis.
    public static TheoryData<float, float, float> Views => new()
    {
        { 0, 0, 1 }, { 0.3f, -0.2f, 1 }, { 1, -0.6f, 0.4f }, { -1, -0.1f, -0.35f }, { 0.15f, -1, 0.2f },
        { -0.7f, 0.9f, 0.05f }, { 0.05f, -0.12f, -1 }, { 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Rays_started_at_the_nearest_brick_meet_what_rays_from_the_box_meet(float dx, float dy, float dz)
    {
        var volume = Clumps();
        var cells = Occupancy(volume).Current;
        var rays = Whole(volume, Vector3.Normalize(new Vector3(dx, dy, dz)), pixel: 0.45f, size: 160);
        var walk = new CellWalk(volume, cells, rays.Direction);
        var nearest = new NearestBricks();
        Assert.True(nearest.Build(volume, cells, rays));

        var hits = 0;
        for (var j = 0; j < rays.Height; j++)
        for (var i = 0; i < rays.Width; i++)
        {
            var (origin, _, start) = rays.Ray(i, j);
            var fromBox = walk.Walk(origin.X, origin.Y, origin.Z, start);
            var led = walk.Walk(origin.X, origin.Y, origin.Z, start, nearest.At(i, j));
            Assert.True(fromBox == led, $"pixel ({i}, {j}): {Describe(fromBox)} from the box, {Describe(led)} from the nearest brick");
            if (fromBox != CellWalk.Miss) hits++;
        }
        Assert.True(hits > rays.Width * rays.Height / 20, $"only {hits} rays met a cube");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_cast_in_bands_on_worker_threads_marks_what_a_cast_on_one_thread_marks(float dx, float dy, float dz)
    {
        var volume = Clumps();
        var cells = Occupancy(volume).Current;
        foreach (var pixel in new[] { 1f / 6, 0.3f, 0.9f }) // blocks of 4, 2 and 1 pixels
        {
            var rays = Whole(volume, Vector3.Normalize(new Vector3(dx, dy, dz)), pixel, size: 250);
            var alone = new FaceMarks(volume.ChunkCount);
            new VisibleFaceFinder(volume).Find(cells, alone, rays, parallel: false, nearViews: true);
            var banded = new FaceMarks(volume.ChunkCount);
            new VisibleFaceFinder(volume).Find(cells, banded, rays, parallel: true, nearViews: true);

            Assert.Equal(alone.SeenChunks.ToArray().Order(), banded.SeenChunks.ToArray().Order());
            Assert.NotEmpty(alone.SeenChunks.ToArray());
            foreach (var chunk in alone.SeenChunks)
            foreach (var face in Enum.GetValues<FaceDirection>())
                Assert.True(alone.Of(chunk, face).SequenceEqual(banded.Of(chunk, face)), $"chunk {chunk} {face} at {pixel} cells per pixel");
        }
    }

    // Walls and floors with holes one cell wide and a plane behind them to see through the holes, seen at grazing
    // angles where a block's corners land several cells apart on one plane.
    public static TheoryData<string, float, float, float> Planes => new()
    {
        { "wall", 1, -0.15f, 0.12f }, { "wall", 0.25f, 0.1f, 1 }, { "wall", 0.18f, -0.3f, 1 }, { "wall", 0.2f, 1, 0.1f },
        { "wall", 0.2f, 1, 1 }, { "wall", 0.15f, -0.9f, 1 },
        { "floor", 0.2f, -0.12f, 1 }, { "floor", 1, -0.18f, 0.1f }, { "floor", -0.6f, -0.2f, -1 }, { "floor", 0.1f, -1, 0.1f },
        { "floor", 1, -0.15f, 1 }, { "floor", 1, -0.2f, 0.9f }, { "floor", -1, -0.25f, 1 },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void Every_face_a_pixel_meets_on_a_plane_with_holes_is_marked(string shape, float dx, float dy, float dz)
    {
        var volume = new VoxelVolume(40, 40, 40);
        for (var a = 4; a < 36; a++)
        for (var b = 4; b < 36; b++)
        {
            var hole = (a * 7 + b * 3) % 11 == 0;
            if (shape == "wall")
            {
                if (!hole) volume.SetCube(20, a, b, Grey); // facing -x
                volume.SetCube(30, a, b, Grey);
            }
            else
            {
                if (!hole) volume.SetCube(a, 20, b, Grey); // facing +y
                volume.SetCube(a, 10, b, Grey);
            }
        }
        var cells = Occupancy(volume).Current;
        // Six pixels to a cell: the cast samples every fourth pixel and fills blocks from their corners.
        var rays = Whole(volume, Vector3.Normalize(new Vector3(dx, dy, dz)), pixel: 1f / 6, size: 240);
        Assert.Equal(4, VisibleFaceFinder.SampleSpacing(rays));
        var marks = new FaceMarks(volume.ChunkCount);
        var finder = new VisibleFaceFinder(volume);
        finder.Find(cells, marks, rays);
        Assert.True(finder.RayCount < rays.Width * rays.Height / 2, $"{finder.RayCount} rays: the blocks were not filled from their corners");

        var walk = new CellWalk(volume, cells, rays.Direction);
        var unmarked = new List<string>();
        for (var j = 0; j < rays.Height; j++)
        for (var i = 0; i < rays.Width; i++)
        {
            var (origin, _, start) = rays.Ray(i, j);
            var hit = walk.Walk(origin.X, origin.Y, origin.Z, start);
            if (hit == CellWalk.Miss) continue;
            var (x, y, z, axis) = CellWalk.Unpack(hit);
            if (!IsMarked(marks, volume, x, y, z, walk.FaceEntered(axis))) unmarked.Add($"pixel ({i}, {j}) meets {walk.FaceEntered(axis)} of ({x}, {y}, {z})");
        }
        Assert.True(unmarked.Count == 0, string.Join("\n", unmarked.Take(10)));
    }

    // Small clumps of cubes strewn over a volume spanning several chunks, with empty bricks and chunks between.
    private static VoxelVolume Clumps()
    {
        var volume = new VoxelVolume(50, 40, 45);
        var random = new Random(7);
        for (var clump = 0; clump < 60; clump++)
        {
            int cx = random.Next(50), cy = random.Next(40), cz = random.Next(45);
            for (var n = 0; n < 12; n++)
            {
                int x = cx + random.Next(-2, 3), y = cy + random.Next(-2, 3), z = cz + random.Next(-2, 3);
                if (volume.Contains(x, y, z)) volume.SetCube(x, y, z, Grey);
            }
        }
        return volume;
    }

    // Square orthographic rays over the middle of a volume, from well outside it.
    private static PixelRays Whole(VoxelVolume volume, Vector3 direction, float pixel, int size)
    {
        var helper = MathF.Abs(direction.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(helper, direction));
        var up = Vector3.Cross(direction, right);
        var centre = new Vector3(volume.SizeX, volume.SizeY, volume.SizeZ) / 2;
        return new PixelRays(true, centre - direction * 200, direction, right * pixel, up * pixel, 0, size, size);
    }

    private static string Describe(long hit) =>
        hit == CellWalk.Miss ? "nothing" : $"cell {CellWalk.Unpack(hit)}";
}
