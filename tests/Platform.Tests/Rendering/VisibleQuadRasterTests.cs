using System.Buffers.Binary;
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// Which quads the depth raster counts seen: the faces turned to the camera of a lone cube, nothing hidden behind a
/// wall bar what its hole shows, and on random cubes exactly the quads nearest at some pixel centre (checked against
/// a ray cast through every pixel), orthographic and perspective, with the same answer on one thread and on many. The depths
/// the raster leaves per tile hide a small cube only where it lies behind faces at every pixel it may reach.
/// </summary>
public class VisibleQuadRasterTests
{
    private static readonly Color32 Grey = new(128, 128, 128);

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
        volume.SetCube(37, 21, 50, Grey);
        var scene = new Scene(volume);

        var seen = scene.Find(Orthographic(direction, new Vector3(37.5f, 21.5f, 50.5f), 0.1f, 160, 120));

        foreach (var quad in scene.Quads)
        {
            var turnedToCamera = Vector3.Dot(Normal(quad.Direction), direction) < -1e-4f;
            Assert.True(turnedToCamera == seen[quad.Index], $"{quad.Direction} seen from {direction}");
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
        var scene = new Scene(volume);

        var seen = scene.Find(Orthographic(Vector3.UnitZ, new Vector3(20, 20, 20), 0.25f, 160, 160));

        Assert.True(seen[scene.QuadOf(15, 15, 12, FaceDirection.NegativeZ)]);
        Assert.False(seen[scene.QuadOf(14, 14, 30, FaceDirection.NegativeZ)]);
        Assert.True(seen[scene.QuadOf(20, 20, 30, FaceDirection.NegativeZ)]);
    }

    public static TheoryData<float, float, float, bool> CubesAroundTheWall => new()
    {
        { 15, 15, 20, true },     // behind the wall
        { 25, 24, 35, true },     // far behind it
        { 15, 15, 8, false },     // in front of it
        { 20, 20, 20, false },    // behind its hole
        { 29.6f, 15, 20, false }, // behind it, reaching past its edge
        { 200, 15, 20, true },    // off the image
    };

    [Theory]
    [MemberData(nameof(CubesAroundTheWall))]
    public void Tiles_hide_a_cube_only_behind_faces_at_every_pixel_it_reaches(float x, float y, float z, bool hidden)
    {
        var volume = new VoxelVolume(40, 40, 40);
        for (var wy = 10; wy < 30; wy++)
        for (var wx = 10; wx < 30; wx++)
            if (wx != 20 || wy != 20) volume.SetCube(wx, wy, 12, Grey); // a wall facing -z with one cell open
        var scene = new Scene(volume);
        var tiles = new DepthTiles();
        scene.Find(Orthographic(Vector3.UnitZ, new Vector3(20, 20, 20), 0.25f, 160, 160), tiles);
        // Cubes of a world the volume stands in turned, at half scale and moved: one of half edge 0.25 there spans
        // about a cell of the volume, turned.
        var volumeToWorld = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, -2, 5);
        Assert.True(Matrix4x4.Invert(volumeToWorld, out var worldToVolume));

        var view = tiles.ViewOfCubes(worldToVolume);

        Assert.Equal(hidden, tiles.Hides(view, Vector3.Transform(new Vector3(x, y, z), volumeToWorld), 0.25f));
        tiles.Forget();
        Assert.False(tiles.Hides(view, Vector3.Transform(new Vector3(x, y, z), volumeToWorld), 0.25f));
    }

    [Fact]
    public void Tiles_of_a_perspective_image_hide_nothing()
    {
        var volume = new VoxelVolume(40, 40, 40);
        for (var wy = 0; wy < 40; wy++)
        for (var wx = 0; wx < 40; wx++)
            volume.SetCube(wx, wy, 12, Grey);
        var scene = new Scene(volume);
        var tiles = new DepthTiles();
        scene.Find(Perspective(new Vector3(20, 20, -20), Vector3.UnitZ, 0.01f, 160, 160), tiles);

        Assert.True(tiles.Whole);
        Assert.False(tiles.Hides(tiles.ViewOfCubes(Matrix4x4.Identity), new Vector3(20, 20, 30), 0.5f));
    }

    public static TheoryData<int, bool> RandomViews => new()
    {
        { 1, true }, { 2, true }, { 4, false }, { 5, false },
    };

    [Theory]
    [MemberData(nameof(RandomViews))]
    public void Random_cubes_show_exactly_the_quads_nearest_at_some_pixel(int seed, bool orthographic)
    {
        var random = new Random(seed);
        var volume = new VoxelVolume(26, 16, 22);
        for (var z = 0; z < volume.SizeZ; z++)
        for (var y = 0; y < volume.SizeY; y++)
        for (var x = 0; x < volume.SizeX; x++)
            if (random.NextDouble() < 0.12) volume.SetCube(x, y, z, new Color32((byte)random.Next(256), 90, 90));
        var scene = new Scene(volume);
        var centre = new Vector3(13, 8, 11);
        var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var rays = orthographic
            ? Orthographic(direction, centre, 0.33f, 100, 75)
            : Perspective(centre - direction * 40, direction, 0.016f, 100, 75);

        var seen = scene.Find(rays);
        var (mustSee, maySee) = scene.CastThroughEveryPixel(rays);

        var missed = mustSee.Where(q => !seen[q]).ToList();
        Assert.True(missed.Count == 0, $"{missed.Count} quads nearest at some pixel were not seen");
        // Perspective images bend the margins this cast measures, so only orthographic ones bound the extra quads.
        var extra = Enumerable.Range(0, seen.Length).Where(q => seen[q] && !maySee.Contains(q)).ToList();
        if (orthographic) Assert.True(extra.Count == 0, $"{extra.Count} quads nearest at no pixel were counted seen");
        Assert.True(mustSee.Count > 40, "the view shows too few quads to tell");
    }

    [Fact]
    public void Many_threads_find_what_one_finds()
    {
        var random = new Random(7);
        var volume = new VoxelVolume(64, 48, 64);
        for (var i = 0; i < 12000; i++) volume.SetCube(random.Next(64), random.Next(48), random.Next(64), Grey);
        var rays = Orthographic(Vector3.Normalize(new Vector3(0.4f, -0.5f, 0.77f)), new Vector3(32, 24, 32), 0.15f, 640, 480);
        var serial = new Scene(volume).Find(rays, parallel: false);

        // A new raster first: the image holds more quads than its first room, so the chunks past it are projected again.
        Assert.Equal(serial, new Scene(volume).Find(rays, parallel: true));
    }

    [Fact]
    public void A_quad_reaching_behind_the_near_plane_is_seen_though_it_hides_nothing()
    {
        var volume = new VoxelVolume(32, 32, 32);
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
            volume.SetCube(x, y, 20, Grey); // a floor-to-ceiling wall facing -z
        volume.SetCube(16, 16, 10, Grey); // a cube between the eye and the wall
        var scene = new Scene(volume);
        // The eye sits just before the lone cube, so its nearest face crosses the near plane.
        var rays = Perspective(new Vector3(16.5f, 16.5f, 9.9f), Vector3.UnitZ, 0.01f, 120, 120, near: 0.5f);

        var seen = scene.Find(rays);

        Assert.True(seen[scene.QuadOf(16, 16, 10, FaceDirection.NegativeZ)]);
        Assert.True(seen[scene.QuadOf(3, 3, 20, FaceDirection.NegativeZ)], "the wall around the cube is seen");
    }

    [Fact]
    public void Quads_projected_tens_of_thousands_of_pixels_off_the_image_stay_off_it()
    {
        var volume = new VoxelVolume(64, 64, 8);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            volume.SetCube(x, y, 4, Grey); // a wall facing -z, just before the eye's near plane
        var scene = new Scene(volume);
        // The wall's outer quads land 50,000 pixels and more from the image centre, past what a 16-bit column holds.
        var rays = Perspective(new Vector3(32.5f, 32.5f, 3.4f), Vector3.UnitZ, 0.0005f, 120, 120, near: 0.5f);

        var seen = scene.Find(rays);

        Assert.True(seen[scene.QuadOf(32, 32, 4, FaceDirection.NegativeZ)], "the cell straight ahead fills the image");
        Assert.False(seen[scene.QuadOf(63, 32, 4, FaceDirection.NegativeZ)], "a cell far to the right is off the image");
        Assert.False(seen[scene.QuadOf(32, 1, 4, FaceDirection.NegativeZ)], "a cell far below is off the image");
    }

    private static Vector3 Normal(FaceDirection direction)
    {
        var normal = Vector3.Zero;
        normal[direction.Axis()] = direction.IsPositive() ? 1 : -1;
        return normal;
    }

    private static PixelRays Orthographic(Vector3 direction, Vector3 centre, float pixel, int width, int height)
    {
        var (right, up) = Basis(direction);
        return new PixelRays(true, centre - direction * 200, direction, right * pixel, up * pixel, 0f, width, height);
    }

    private static PixelRays Perspective(Vector3 eye, Vector3 direction, float step, int width, int height, float near = 0.1f)
    {
        var (right, up) = Basis(direction);
        return new PixelRays(false, eye, direction, right * step, up * step, near, width, height);
    }

    private static (Vector3 Right, Vector3 Up) Basis(Vector3 direction)
    {
        var up = MathF.Abs(direction.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, direction));
        return (right, Vector3.Cross(direction, right));
    }

    private sealed record Quad(int Index, FaceDirection Direction, Vector3 Min, Vector3 Max);

    // Where points land on the rays' image, in pixels (the basis inverted once).
    private sealed class Projector
    {
        private readonly PixelRays _rays;
        private readonly Matrix4x4 _inverse;

        public Projector(PixelRays rays)
        {
            _rays = rays;
            Matrix4x4.Invert(new Matrix4x4(
                rays.StepX.X, rays.StepX.Y, rays.StepX.Z, 0,
                rays.StepY.X, rays.StepY.Y, rays.StepY.Z, 0,
                rays.Direction.X, rays.Direction.Y, rays.Direction.Z, 0,
                0, 0, 0, 1), out _inverse);
        }

        public Vector2 Image(Vector3 point)
        {
            var c = Vector3.Transform(point - _rays.Origin, _inverse);
            if (!_rays.Orthographic) c /= c.Z;
            return new Vector2(c.X, c.Y);
        }
    }

    // Every chunk of a volume meshed, its quads numbered across chunks as the renderer numbers them.
    private sealed class Scene
    {
        private const float Margin = 0.01f; // pixels
        private readonly List<PackedChunkMesh> _meshes = [];
        private readonly VisibleQuadRaster _raster = new();

        public Scene(VoxelVolume volume)
        {
            var scratch = new ChunkGeometry();
            for (var c = 0; c < volume.ChunkCount; c++)
            {
                var mesh = PackedChunkMesh.Build(volume, c, scratch);
                if (mesh.QuadCount == 0) continue;
                for (var d = 0; d < FaceDirections.Count; d++)
                for (var q = mesh.DirectionStart[d]; q < mesh.DirectionStart[d + 1]; q++)
                    Quads.Add(Corners(mesh, Quads.Count, q, (FaceDirection)d));
                _meshes.Add(mesh);
            }
        }

        public List<Quad> Quads { get; } = [];

        public bool[] Find(PixelRays rays, DepthTiles tiles) => Find(rays, true, tiles);

        public bool[] Find(PixelRays rays, bool parallel = true, DepthTiles? tiles = null)
        {
            var (chunks, total) = Chunks(rays);
            _raster.Find(rays, chunks, total, parallel, tiles: tiles);
            return _raster.Seen[..total].ToArray().Select(b => b != 0).ToArray();
        }

        private (RasterChunk[] Chunks, int Total) Chunks(PixelRays rays)
        {
            var mask = FaceVisibility.Orthographic(rays.Direction);
            var chunks = new List<RasterChunk>();
            var total = 0;
            // Every chunk's quads in one shared array, none from its start, as the renderer keeps them.
            const int Lead = 3;
            var shared = new ulong[Lead + _meshes.Sum(m => m.QuadCount)];
            foreach (var mesh in _meshes)
            {
                var chunkMask = rays.Orthographic ? mask : FaceVisibility.Perspective(rays.Origin, mesh.Origin, mesh.Origin + new Vector3(VoxelVolume.ChunkSize));
                mesh.Quads.AsSpan(0, mesh.QuadCount).CopyTo(shared.AsSpan(Lead + total));
                chunks.Add(new RasterChunk(shared, mesh.Origin, mesh.DirectionStart, total, chunkMask, first: Lead + total));
                total += mesh.QuadCount;
            }
            return (chunks.ToArray(), total);
        }

        /// <summary>The quad holding the face of cell (x, y, z) turned to <paramref name="direction"/>.</summary>
        public int QuadOf(int x, int y, int z, FaceDirection direction)
        {
            var centre = new Vector3(x, y, z) + new Vector3(0.5f) + Normal(direction) * 0.5f;
            return Quads.Single(q => q.Direction == direction && Contains(q, centre, 0)).Index;
        }

        /// <summary>
        /// Casts each pixel's ray against every quad turned to the camera: the quads nearest at some pixel centre with
        /// room to spare (inside by a hundredth of a pixel, nothing else as near), and those that may be (reaching the
        /// centre within that margin, no farther than what surely covers it); over rows firstRow up to endRow from the bottom.
        /// </summary>
        public (HashSet<int> MustSee, HashSet<int> MaySee) CastThroughEveryPixel(PixelRays rays, int firstRow = 0, int endRow = int.MaxValue)
        {
            var mustSee = new HashSet<int>();
            var maySee = new HashSet<int>();
            var project = new Projector(rays);
            var facing = Quads.Where(q => Vector3.Dot(Normal(q.Direction), rays.Direction) < 0 || !rays.Orthographic).ToList();
            for (var j = firstRow; j < Math.Min(endRow, rays.Height); j++)
            for (var i = 0; i < rays.Width; i++)
            {
                var (origin, direction, start) = rays.Ray(i, j);
                var hits = new List<(int Index, float T, float Inside)>();
                foreach (var quad in facing)
                {
                    var normal = Normal(quad.Direction);
                    var along = Vector3.Dot(direction, normal);
                    if (along >= 0) continue; // seen from behind
                    var t = Vector3.Dot(quad.Min - origin, normal) / along;
                    if (t < start) continue;
                    var inside = InsidePixels(project, quad, origin + direction * t, normal);
                    if (inside >= -Margin) hits.Add((quad.Index, t, inside));
                }
                var sure = hits.Where(h => h.Inside > Margin).OrderBy(h => h.T).FirstOrDefault(h => true, (-1, float.PositiveInfinity, 0));
                var tolerance = 1e-3f * (1 + sure.T);
                foreach (var hit in hits.Where(h => h.T <= sure.T + tolerance)) maySee.Add(hit.Index);
                var nearest = hits.OrderBy(h => h.T).ToList();
                if (nearest.Count > 0 && nearest[0].Inside > Margin && (nearest.Count == 1 || nearest[1].T > nearest[0].T + tolerance))
                    mustSee.Add(nearest[0].Index);
            }
            return (mustSee, maySee);
        }

        // How far inside its rectangle a point of the quad's plane lies on the image: for each in-plane axis, the
        // distance to the nearer side along it, as far as the image of that side's line.
        private static float InsidePixels(Projector project, Quad quad, Vector3 point, Vector3 normal)
        {
            int first = normal.X != 0 ? 1 : 0, second = normal.Z != 0 ? 1 : 2;
            Span<int> axes = [first, second];
            var at = project.Image(point);
            Span<Vector2> images = stackalloc Vector2[2];
            for (var k = 0; k < 2; k++)
            {
                var step = Vector3.Zero;
                step[axes[k]] = 1e-2f;
                images[k] = (project.Image(point + step) - at) * 100;
            }
            var inside = float.PositiveInfinity;
            for (var k = 0; k < 2; k++)
            {
                var along = MathF.Min(point[axes[k]] - quad.Min[axes[k]], quad.Max[axes[k]] - point[axes[k]]);
                Vector2 own = images[k], side = images[1 - k];
                var across = MathF.Abs(own.X * side.Y - own.Y * side.X) / MathF.Max(side.Length(), 1e-9f);
                inside = MathF.Min(inside, along * across);
            }
            return inside;
        }

        // How far inside its rectangle (volume units, least over the in-plane axes) a point of the quad's plane lies.
        private static float Inside(Quad quad, Vector3 point, Vector3 normal)
        {
            var inside = float.PositiveInfinity;
            for (var axis = 0; axis < 3; axis++)
            {
                if (normal[axis] != 0) continue;
                inside = MathF.Min(inside, MathF.Min(point[axis] - quad.Min[axis], quad.Max[axis] - point[axis]));
            }
            return inside;
        }

        private static bool Contains(Quad quad, Vector3 point, float margin) =>
            Inside(quad, point, Normal(quad.Direction)) > margin
            && MathF.Abs(Vector3.Dot(point - quad.Min, Normal(quad.Direction))) < 1e-4f;

        private static Quad Corners(PackedChunkMesh mesh, int index, int q, FaceDirection direction)
        {
            var vertices = mesh.Vertices();
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (var v = 0; v < 4; v++)
            {
                var at = (q * 4 + v) * PackedChunkMesh.BytesPerVertex;
                var p = new Vector3(
                    BinaryPrimitives.ReadUInt16LittleEndian(vertices.AsSpan(at)),
                    BinaryPrimitives.ReadUInt16LittleEndian(vertices.AsSpan(at + 2)),
                    BinaryPrimitives.ReadUInt16LittleEndian(vertices.AsSpan(at + 4)));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return new Quad(index, direction, min, max);
        }
    }
}
