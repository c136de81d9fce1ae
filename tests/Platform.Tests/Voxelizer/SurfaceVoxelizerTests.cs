/*
 * Checks how triangles become coloured voxels, using shapes whose answer can be worked out by
 * arithmetic. The mesh tests build triangles with TestMeshes, let Run fit a grid around them and
 * voxelize, then compare counts, positions or colours. The colour tests skip Run and lay out one
 * unit voxel by hand, so that all samples land in it. The triangle-box overlap test and the voxel
 * bound found beforehand are checked through their own entry points.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Voxelizer;

namespace Platform.Tests.Voxelizer;

public sealed class SurfaceVoxelizerTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>
    /// Takes the grid from the triangles' own bounds, so the expected cell counts follow from mesh
    /// size divided by voxel size. Threads are on by default; a test that needs one thread must ask
    /// for it.
    /// </summary>
    private static VoxelGrid Run(ColoredTriangle[] triangles, float voxel, bool fill = false, bool threads = true, int resolution = 1,
        ColorBakingMode baking = ColorBakingMode.MostFrequent)
    {
        var layout = VoxelGridLayout.Covering(MeshTriangles.BoundsOf(triangles), new Vector3(voxel), 0);
        return SurfaceVoxelizer.Voxelize(triangles, layout, resolution, baking, fill, threads);
    }

    /// <summary>
    /// The expected count is the full cube less its inner cube: 10 cells a side give 1000 - 512 =
    /// 488, and 4 give 64 - 8 = 56. In the second case a side of 1 needs 3.33 cells of 0.3, rounded
    /// up to 4; they cover 1.2, which leaves 0.1 spare at each end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10)]    // faces on cell faces
    [InlineData(1f, 0.3f, 4)]     // faces inside cells, the grid centred on the box
    [InlineData(2.5f, 0.25f, 10)]
    public void A_box_fills_exactly_its_shell(float side, float voxel, int cells)
    {
        var box = TestMeshes.Triangles(TestMeshes.Box(new Vector3(-side / 2), new Vector3(side / 2)), _ => Red);

        var grid = Run(box, voxel);

        Assert.Equal((cells, cells, cells), (grid.Layout.SizeX, grid.Layout.SizeY, grid.Layout.SizeZ));
        // A voxel is on the shell when at least one coordinate is the first or last of its axis.
        // Comparing this count with the total shows that no voxel lies inside; the total alone
        // would not tell a misplaced voxel from a right one.
        var onShell = grid.Voxels.Count(v => new[] { v.X, v.Y, v.Z }.Any(c => c == 0 || c == cells - 1));
        Assert.Equal(cells * cells * cells - (cells - 2) * (cells - 2) * (cells - 2), grid.Voxels.Count);
        Assert.Equal(grid.Voxels.Count, onShell);
        Assert.All(grid.Voxels, v => Assert.Equal(Red, v.Color));
    }

    [Fact]
    public void A_sphere_gives_a_closed_shell_of_about_the_cells_its_surface_crosses()
    {
        const float radius = 1f, voxel = 0.05f;
        // The flat faces of 48 rings by 96 segments lie slightly inside the true sphere, so the
        // voxel count is held to within a tenth of the calculated one and not to equality.
        var sphere = TestMeshes.Triangles(TestMeshes.Sphere(Vector3.Zero, radius, 48, 96), _ => Red);

        var grid = Run(sphere, voxel);

        // The cells a true sphere's surface passes through: nearest corner inside, farthest corner outside.
        var layout = grid.Layout;
        var expected = 0;
        for (var z = 0; z < layout.SizeZ; z++)
        for (var y = 0; y < layout.SizeY; y++)
        for (var x = 0; x < layout.SizeX; x++)
        {
            var min = layout.Origin + new Vector3(x, y, z) * voxel;
            // Clamping the sphere's centre, the origin, into the cell gives the cell's point
            // closest to it. For the cell that holds the centre the distance is 0.
            var nearest = Vector3.Clamp(Vector3.Zero, min, min + new Vector3(voxel)).Length();
            // The farthest corner takes the larger absolute value on each axis separately, which
            // works for cells on either side of the origin.
            var farthest = Vector3.Max(Vector3.Abs(min), Vector3.Abs(min + new Vector3(voxel))).Length();
            if (nearest <= radius && farthest >= radius) expected++;
        }
        Assert.InRange(grid.Voxels.Count, expected * 0.9, expected * 1.1);
        // The middle cell is about 20 cells from the surface and therefore empty, so the search
        // can reach it only through a gap in the shell.
        Assert.False(OutsideReaches(grid, (layout.SizeX / 2, layout.SizeY / 2, layout.SizeZ / 2)), "the shell has a hole");
    }

    [Fact]
    public void Worker_threads_and_one_thread_give_the_same_voxels_and_colours()
    {
        // Colours change with position, so voxels that collected different samples under threading
        // would differ in colour as well as in place.
        var sphere = TestMeshes.Triangles(TestMeshes.Sphere(new Vector3(0.3f, -2, 5), 1.3f, 24, 40),
            p => new Color32((byte)(p.X * 90 + 120), (byte)(p.Y * 60 + 200), 40));

        Assert.Equal(Run(sphere, 0.07f, threads: false).Voxels, Run(sphere, 0.07f, threads: true).Voxels);
    }

    /// <summary>
    /// With three red samples and one blue, the average is 255 * 3 / 4 = 191.25 for red and 255 / 4
    /// = 63.75 for blue, so the expected 191 and 64 also pin down rounding to nearest, not
    /// truncation.
    /// </summary>
    [Theory]
    [InlineData(ColorBakingMode.MostFrequent, 255, 0, 0)]
    [InlineData(ColorBakingMode.Average, 191, 0, 64)]
    public void A_voxels_colour_is_baked_from_its_samples(ColorBakingMode baking, byte r, byte g, byte b)
    {
        // Four small triangles inside one voxel: three red, one blue.
        var one = new Vector3(0.1f, 0.1f, 0.5f);
        // Each triangle has legs of 0.1 and the offsets are 0.2 apart, so the four span x from 0.1
        // to 0.8 without overlapping or leaving the voxel.
        ColoredTriangle Small(float x, Color32 c) => ColoredTriangle.Flat(one + new Vector3(x, 0, 0), one + new Vector3(x + 0.1f, 0, 0), one + new Vector3(x, 0.1f, 0), c);
        ColoredTriangle[] triangles = [Small(0, Red), Small(0.2f, Blue), Small(0.4f, Red), Small(0.6f, Red)];
        var layout = new VoxelGridLayout(Vector3.Zero, Vector3.One, 1, 1, 1);

        var grid = SurfaceVoxelizer.Voxelize(triangles, layout, 1, baking, false, false);

        Assert.Equal([new GridVoxel(0, 0, 0, new Color32(r, g, b))], grid.Voxels);
    }

    [Fact]
    public void Sampling_sub_cells_weigh_colours_by_how_much_surface_shows_them()
    {
        // One voxel crossed by a large red triangle and a small blue one: one sample each at resolution 1 (a tie the
        // red wins by order), but red covers far more sub-cells at resolution 4.
        var layout = new VoxelGridLayout(Vector3.Zero, Vector3.One, 1, 1, 1);
        // The blue triangle's area is 0.03 * 0.03 / 2 = 0.00045 and the red one's is 0.5, so a
        // count that follows visible surface must favour red by a wide margin.
        ColoredTriangle[] triangles =
        [
            ColoredTriangle.Flat(new(0.05f, 0.05f, 0.5f), new(0.05f, 0.02f, 0.5f), new(0.02f, 0.05f, 0.5f), Blue),
            ColoredTriangle.Flat(new(0, 0, 0.3f), new(1, 0, 0.3f), new(0, 1, 0.3f), Red),
        ];

        var grid = SurfaceVoxelizer.Voxelize(triangles, layout, 4, ColorBakingMode.MostFrequent, false, false);

        Assert.Equal(Red, Assert.Single(grid.Voxels).Color);
    }

    /// <summary>
    /// Ten cells a side give 1000 voxels when filled, against 488 for the shell alone.
    /// </summary>
    [Fact]
    public void Filling_the_interior_makes_a_solid_box()
    {
        var box = TestMeshes.Triangles(TestMeshes.Box(Vector3.Zero, Vector3.One), _ => Red);

        Assert.Equal(1000, Run(box, 0.1f, fill: true).Voxels.Count);
    }

    /// <summary>
    /// Box corners have coordinates of 0.5, which decides the close cases. In the first, the near
    /// edge runs along x + y = 1.8 while the corner reaches only 1.0; in the second the edge is at
    /// 0.9 and cuts the corner. The tilted planes lie at x + y + z = 2 and 1.4, against 1.5 at the
    /// far corner. Exact contact at x = 0.5 counts as overlap.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> OverlapCases => new()
    {
        // The unit box around the origin against triangles; "edge" cases are told apart only by the edge axes.
        { "edge: cuts past the corner", new(0.3f, 1.5f, 0), new(1.5f, 0.3f, 0), new(1.5f, 1.5f, 0), false },
        { "edge: reaches over the corner", new(0.3f, 0.6f, 0), new(0.6f, 0.3f, 0), new(1.5f, 1.5f, 0), true },
        { "plane: parallel above the box", new(-2, -2, 0.6f), new(2, -2, 0.6f), new(0, 2, 0.6f), false },
        { "plane: tilted past the far corner", new(2, 0, 0), new(0, 2, 0), new(0, 0, 2), false },
        { "plane: tilted through the far corner", new(1.4f, 0, 0), new(0, 1.4f, 0), new(0, 0, 1.4f), true },
        { "large: spans the whole box", new(-5, -5, 0.1f), new(5, -5, 0.1f), new(0, 5, 0.1f), true },
        { "small: inside the box", new(0, 0, 0), new(0.1f, 0, 0), new(0, 0.1f, 0.1f), true },
        { "axis: beside the box", new(0.6f, -1, -1), new(0.6f, 1, -1), new(0.7f, 0, 1), false },
        { "touching a face", new(0.5f, -1, -1), new(0.5f, 1, -1), new(0.5f, 0, 1), true },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Triangles_overlap_a_box_only_where_they_touch_it(string name, Vector3 a, Vector3 b, Vector3 c, bool expected)
    {
        // The comparison is written inside Assert.True so that the case's name can serve as the
        // failure message.
        Assert.True(expected == TriangleBoxOverlap.Overlaps(Vector3.Zero, new Vector3(0.5f), a, b, c), name);
    }

    [Fact]
    public void The_bound_on_voxels_found_beforehand_is_never_below_the_count_and_not_far_above()
    {
        var sphere = TestMeshes.Triangles(TestMeshes.Sphere(Vector3.Zero, 1, 32, 64), _ => Red);
        // Two large slanted triangles fill little of their bounding box, which is about 80 cells a
        // side or 512,000 in all. A bound counted from that box alone would exceed the limit of
        // eight times the real count.
        var diagonal = new[] { ColoredTriangle.Flat(new(0, 0, 0), new(4, 4, 0), new(4, 0, 4), Red), ColoredTriangle.Flat(new(0, 0, 0), new(0, 4, 4), new(4, 4, 0), Red) };
        foreach (var (triangles, voxel) in new[] { (sphere, 0.04f), (diagonal, 0.05f) })
        {
            var grid = Run(triangles, voxel);
            var bound = SurfaceVoxelizer.MaxVoxels(triangles, grid.Layout, fillInterior: false);
            Assert.InRange(bound, grid.Voxels.Count, grid.Voxels.Count * 8L);
        }
    }

    /// <summary>Whether empty cells connected face to face lead from the grid's border to the cell.</summary>
    private static bool OutsideReaches(VoxelGrid grid, (int X, int Y, int Z) target)
    {
        var l = grid.Layout;
        var solid = grid.Voxels.Select(v => (v.X, v.Y, v.Z)).ToHashSet();
        var seen = new HashSet<(int, int, int)>();
        var queue = new Queue<(int X, int Y, int Z)>();
        for (var z = 0; z < l.SizeZ; z++)
        for (var y = 0; y < l.SizeY; y++)
        for (var x = 0; x < l.SizeX; x++)
            if ((x == 0 || y == 0 || z == 0 || x == l.SizeX - 1 || y == l.SizeY - 1 || z == l.SizeZ - 1) && !solid.Contains((x, y, z)) && seen.Add((x, y, z)))
                queue.Enqueue((x, y, z));
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == target) return true;
            foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
            {
                var n = (c.X + dx, c.Y + dy, c.Z + dz);
                if (n.Item1 < 0 || n.Item2 < 0 || n.Item3 < 0 || n.Item1 >= l.SizeX || n.Item2 >= l.SizeY || n.Item3 >= l.SizeZ) continue;
                if (!solid.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            }
        }
        return false;
    }
}
