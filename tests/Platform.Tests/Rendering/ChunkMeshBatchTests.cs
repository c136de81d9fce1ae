using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class ChunkMeshBatchTests
{
    private static readonly ThreadLocal<ChunkGeometry> Scratch = new(() => new ChunkGeometry());

    [Theory]
    [InlineData(2, 14, 0)] // small: the caller alone
    [InlineData(27, 14, 0)] // every chunk, the pool helping
    [InlineData(27, 0, 3)] // workers that claimed chunks and never came back
    [InlineData(2, 0, 2)] // every chunk held by a stalled worker
    public void EveryChunkComesOutAsASerialBuildWouldMakeIt(int chunkCount, int workers, int stalled)
    {
        var volume = RandomVolume(48, seed: chunkCount + stalled);
        var chunks = Enumerable.Range(0, chunkCount).ToArray();
        foreach (var c in chunks)
        {
            var (cx, cy, cz) = volume.ChunkCoordinates(c);
            for (var x = 0; x < 16; x += 3) volume.SetVisible(cx * 16 + x, cy * 16 + 5, cz * 16 + x, false);
        }

        var batch = new ChunkMeshBatch(volume, chunks, chunks.Select(TileOf).ToArray(), Scratch);
        for (var s = 0; s < stalled; s++) Assert.True(batch.ClaimAndStall());
        var meshes = batch.Run(workers);

        // A busy machine can stall a real worker too, so only a batch without workers gives an exact count.
        if (workers == 0) Assert.Equal(stalled, batch.RetakenCount);
        else Assert.InRange(batch.RetakenCount, stalled, chunkCount);
        for (var i = 0; i < chunkCount; i++)
        {
            var expected = PackedChunkMesh.Build(volume, chunks[i], new ChunkGeometry(), TileOf(chunks[i]));
            Assert.Equal(chunks[i], meshes[i].ChunkIndex);
            Assert.Equal(((ReadOnlySpan<ushort>)expected.DirectionStart).ToArray(), ((ReadOnlySpan<ushort>)meshes[i].DirectionStart).ToArray());
            Assert.Equal(expected.Vertices(), meshes[i].Vertices());
        }
    }

    [Fact]
    public void ExplosionsAcrossChunkBordersLeaveExactlyTheExposedFaces()
    {
        var volume = RandomVolume(40, seed: 7, fill: 0.9);
        var meshes = new Dictionary<int, PackedChunkMesh>();
        volume.MarkAllChunksDirty();
        Remesh(volume, meshes, stalled: 0);

        // Balls over chunk corners, balls that only graze the first cells of a chunk (the chunk next door must
        // show the faces they uncover), and one that puts cubes back. Every other batch has a worker that never returns.
        var explosions = new (int X, int Y, int Z, int Radius, bool Show)[]
        {
            (16, 16, 16, 6, false), (20, 8, 8, 4, false), (8, 35, 24, 3, false), (24, 24, 11, 4, false),
            (31, 8, 20, 4, false), (2, 33, 16, 9, false), (16, 16, 16, 3, true),
        };
        var stalled = 0;
        foreach (var (cx, cy, cz, radius, show) in explosions)
        {
            for (var z = cz - radius; z <= cz + radius; z++)
            for (var y = cy - radius; y <= cy + radius; y++)
            for (var x = cx - radius; x <= cx + radius; x++)
                if (volume.Contains(x, y, z) && volume.HasCube(x, y, z) && (x - cx) * (x - cx) + (y - cy) * (y - cy) + (z - cz) * (z - cz) <= radius * radius)
                    volume.SetVisible(x, y, z, show);
            Assert.True(volume.DirtyChunks.Length > 1);
            Remesh(volume, meshes, stalled: stalled++ % 2);

            var drawn = meshes.Values.SelectMany(m => DrawnFaces(volume, m)).ToList();
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            // Nothing of a cube that has gone, and every face it uncovered.
            Assert.True(VoxelFaces.ExposedFaces(volume).SetEquals(drawn));
        }
    }

    [Fact]
    public void KeptQuadsGiveBackTheMeshersCornersInDrawingOrder()
    {
        // Quads of every direction and size, up to a whole chunk side (sizes 1 and 16 are the packing's ends).
        var volume = RandomVolume(40, seed: 3, fill: 0.5);
        for (var x = 0; x < 16; x++)
        for (var y = 0; y < 16; y++)
            volume.SetCube(x, y, 0, new Color32(9, 9, 9));
        var geometry = new ChunkGeometry();
        for (var c = 0; c < volume.ChunkCount; c++)
        {
            var mesh = PackedChunkMesh.Build(volume, c, new ChunkGeometry());
            var (cx, cy, cz) = volume.ChunkCoordinates(c);
            ChunkMesher.Build(volume, cx, cy, cz, geometry);
            var vertices = mesh.Vertices();
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                var expected = geometry[(FaceDirection)d].Positions.ToArray();
                var kept = Enumerable.Range(mesh.DirectionStart[d] * 4, expected.Length).Select(v =>
                {
                    var vertex = MemoryMarshal.Cast<byte, ushort>(vertices.AsSpan(v * PackedChunkMesh.BytesPerVertex, 6));
                    return new Vector3(vertex[0], vertex[1], vertex[2]);
                });
                Assert.Equal(expected, kept);
                // The corners as whole-cube steps from the first, as the raster places them on a flat image.
                var stepped = Enumerable.Range(mesh.DirectionStart[d], expected.Length / 4).SelectMany(q =>
                {
                    var (x, y, z, toSecond, toFourth) = PackedQuad.Steps(mesh.Quads[q]);
                    Vector3 first = new(x, y, z), second = Along(PackedQuad.SecondAxis((FaceDirection)d)) * toSecond;
                    var fourth = Along(PackedQuad.FourthAxis((FaceDirection)d)) * toFourth;
                    return new[] { first, first + second, first + second + fourth, first + fourth };
                });
                Assert.Equal(expected, stepped.Select(p => p + new Vector3(cx, cy, cz) * 16));
            }
        }

        static Vector3 Along(int axis)
        {
            var step = Vector3.Zero;
            step[axis] = 1;
            return step;
        }
    }

    // As the renderer: dirty chunks meshed, empty chunks dropped.
    private static void Remesh(VoxelVolume volume, Dictionary<int, PackedChunkMesh> meshes, int stalled)
    {
        var chunks = volume.DirtyChunks.ToArray();
        volume.ClearDirtyChunks();
        var batch = new ChunkMeshBatch(volume, chunks, chunks.Select(TileOf).ToArray(), Scratch);
        for (var s = 0; s < stalled; s++) batch.ClaimAndStall();
        foreach (var mesh in batch.Run(workers: 4))
        {
            if (mesh.QuadCount == 0) meshes.Remove(mesh.ChunkIndex);
            else meshes[mesh.ChunkIndex] = mesh;
        }
    }

    // Any colour tile, as long as each chunk's vertices name its own.
    private static int TileOf(int chunk) => 7 + chunk;

    // The unit faces a chunk's uploaded vertices (in volume coordinates) cover.
    private static IEnumerable<VoxelFaces.UnitFace> DrawnFaces(VoxelVolume volume, PackedChunkMesh mesh)
    {
        var faces = new List<VoxelFaces.UnitFace>();
        var vertices = mesh.Vertices();
        for (var d = 0; d < FaceDirections.Count; d++)
        for (var q = mesh.DirectionStart[d]; q < mesh.DirectionStart[d + 1]; q++)
        {
            var corners = new Vector3[4];
            for (var v = 0; v < 4; v++)
            {
                var vertex = MemoryMarshal.Cast<byte, ushort>(vertices.AsSpan((q * 4 + v) * PackedChunkMesh.BytesPerVertex, PackedChunkMesh.BytesPerVertex));
                corners[v] = new Vector3(vertex[0], vertex[1], vertex[2]);
                Assert.Equal(d, vertex[3]);
            }
            var quadFaces = VoxelFaces.UnitFacesOf((FaceDirection)d, corners).ToList();
            // Then the one colour all the quad's cubes share, or twice its centre and the chunk's tile to look colours up in.
            var second = MemoryMarshal.Cast<byte, ushort>(vertices.AsSpan(q * 4 * PackedChunkMesh.BytesPerVertex + 8, 8));
            var colours = quadFaces.Select(f => volume.GetColor(f.X, f.Y, f.Z).Packed).Distinct().ToList();
            if (colours.Count == 1)
                Assert.Equal((colours[0], (ushort)PackedChunkMesh.OneColour), ((uint)(second[0] | second[1] << 16), second[3]));
            else
                Assert.Equal((corners[0] + corners[2], TileOf(mesh.ChunkIndex)), (new Vector3(second[0], second[1], second[2]), (int)second[3]));
            faces.AddRange(quadFaces);
        }
        return faces;
    }

    private static VoxelVolume RandomVolume(int size, int seed, double fill = 0.6)
    {
        var random = new Random(seed);
        var colours = new[] { new Color32(200, 40, 40), new Color32(40, 200, 40), new Color32(40, 40, 200) };
        var volume = new VoxelVolume(size, size, size);
        for (var z = 0; z < size; z++)
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            if (random.NextDouble() < fill) volume.SetCube(x, y, z, colours[random.Next(colours.Length)]);
        return volume;
    }
}
