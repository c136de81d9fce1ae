/*
 * Checks the quads ChunkMesher builds for a chunk: where they lie, how far neighbouring faces
 * merge, which colour they carry and which way their triangles turn. The tests set cubes in a
 * VoxelVolume, mesh it through VoxelFaces.BuildChunk or ChunkMesher.Build, and read the resulting
 * ChunkGeometry by direction. Merging leaves the number and shape of quads open, so several tests
 * break quads back into unit faces with VoxelFaces.UnitFacesOf and compare areas or sets of faces.
 * A chunk is 16 cells a side, which is why positions such as 15 and 16 matter. Tests share only
 * the two colours and build their own volumes.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class ChunkMesherTests
{
    /// <summary>
    /// Red and Blue both pack to a non-zero value, which the tests rely on because a quad colour of
    /// 0 marks a quad of several colours.
    /// </summary>
    private static readonly Color32 Red = new(200, 40, 40);
    private static readonly Color32 Blue = new(40, 40, 200);

    [Fact]
    public void SingleCubeHasOneUnitQuadPerDirection()
    {
        var volume = new VoxelVolume(4, 4, 4);
        volume.SetCube(1, 2, 3, Red);

        var geometry = VoxelFaces.BuildChunk(volume);

        foreach (var d in VoxelFaces.All)
        {
            var faces = geometry[d];
            Assert.Equal(1, faces.QuadCount);
            var corners = faces.Positions;
            var (nx, ny, nz) = VoxelFaces.Normal(d);
            var center = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
            // Cell (1, 2, 3) has its middle at (1.5, 2.5, 3.5), and a face lies half a cell from
            // it along its normal: PositiveX gives (2, 2.5, 3.5).
            Assert.Equal(new Vector3(1.5f + nx * 0.5f, 2.5f + ny * 0.5f, 3.5f + nz * 0.5f), center);
        }
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1, 5, 1)]
    [InlineData(3, 2, 4)]
    [InlineData(16, 16, 16)]
    public void SolidBoxOfOneColourMergesToSixQuads(int sizeX, int sizeY, int sizeZ)
    {
        var volume = new VoxelVolume(16, 16, 16);
        Fill(volume, 0, 0, 0, sizeX, sizeY, sizeZ, Red);

        var geometry = VoxelFaces.BuildChunk(volume);

        Assert.Equal(6, geometry.TotalQuadCount);
        // Six quads alone could still be too small, so the areas are checked too: a 3 by 2 by 4
        // box has 8 unit faces towards +x, 12 towards -y and 6 towards +z. The 16-cell box also
        // shows that faces on the volume's border are drawn.
        Assert.Equal(sizeY * sizeZ, Area(geometry[FaceDirection.PositiveX]));
        Assert.Equal(sizeX * sizeZ, Area(geometry[FaceDirection.NegativeY]));
        Assert.Equal(sizeX * sizeY, Area(geometry[FaceDirection.PositiveZ]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ColoursSplitQuadsOnlyInAChunkOfFewCubes(bool full)
    {
        var volume = new VoxelVolume(16, 16, 16);
        volume.SetCube(0, 0, 0, Red);
        volume.SetCube(1, 0, 0, Blue);
        volume.SetCube(2, 0, 0, Red);
        // A slab apart from the bar, enough cubes for the chunk to hold every cell.
        if (full) Fill(volume, 0, 8, 0, 16, 3, 16, Red);

        var geometry = VoxelFaces.BuildChunk(volume);
        var top = geometry[FaceDirection.NegativeZ];
        // The bar's quads start at y 0 or 1 and the slab's at 8 or above, so the first corner's y
        // is enough to tell them apart.
        var barQuads = Enumerable.Range(0, top.QuadCount).Where(q => top.Positions[q * 4].Y < 2).ToList();

        // A full chunk's pixels take their cube's colour, so the bar's side is one quad; a chunk of few cubes keeps
        // no colour tile, so each quad carries its one colour.
        Assert.Equal(full ? 1 : 3, barQuads.Count);
        // Red, blue, red under one quad leaves no single colour to carry, hence 0; three separate
        // quads have their own colours and none is 0.
        Assert.Equal(full, barQuads.Any(q => top.QuadColors[q] == 0));
        if (!full) Assert.DoesNotContain(0u, geometry[FaceDirection.PositiveY].QuadColors.ToArray());
    }

    [Fact]
    public void InteriorCubeAddsNothingAndHidingItExposesItsNeighbours()
    {
        var volume = new VoxelVolume(3, 3, 3);
        Fill(volume, 0, 0, 0, 3, 3, 3, Red);
        volume.SetCube(1, 1, 1, Blue);
        // The blue cube is enclosed on all sides, so its colour must not split the faces outside.
        Assert.Equal(6, VoxelFaces.BuildChunk(volume).TotalQuadCount);

        volume.SetVisible(1, 1, 1, false);
        var geometry = VoxelFaces.BuildChunk(volume);

        // The hollow's six walls face inwards, one unit face each.
        Assert.Equal(6 * 9 + 6, Enumerable.Sum(VoxelFaces.All, d => Area(geometry[d])));
        // Hiding a cube takes it from the visible count but keeps it in the volume, so only one of
        // the two counts drops.
        Assert.Equal(26, volume.VisibleCount);
        Assert.Equal(27, volume.CubeCount);
    }

    [Fact]
    public void FacesAgainstACubeInTheNextChunkAreNotEmitted()
    {
        // Cell 15 is the last of chunk 0 along an axis and 16 the first of the next, so the three
        // neighbours of (15, 15, 15) lie in three other chunks. The mesher has to look across the
        // border to drop these faces.
        var volume = new VoxelVolume(32, 32, 32);
        volume.SetCube(15, 15, 15, Red);
        volume.SetCube(16, 15, 15, Red);
        volume.SetCube(15, 16, 15, Red);
        volume.SetCube(15, 15, 16, Red);

        var inner = VoxelFaces.BuildChunk(volume);
        Assert.Equal(0, inner[FaceDirection.PositiveX].QuadCount);
        Assert.Equal(0, inner[FaceDirection.PositiveY].QuadCount);
        Assert.Equal(0, inner[FaceDirection.PositiveZ].QuadCount);
        // What remains of the corner cube is its three sides towards the negative axes.
        Assert.Equal(3, inner.TotalQuadCount);
        Assert.Equal(0, VoxelFaces.BuildChunk(volume, 1, 0, 0)[FaceDirection.NegativeX].QuadCount);
        Assert.Equal(0, VoxelFaces.BuildChunk(volume, 0, 1, 0)[FaceDirection.NegativeY].QuadCount);
        Assert.Equal(0, VoxelFaces.BuildChunk(volume, 0, 0, 1)[FaceDirection.NegativeZ].QuadCount);

        // A hidden neighbour covers nothing, even from another chunk, so the face towards it comes
        // back.
        volume.SetVisible(16, 15, 15, false);
        Assert.Equal(1, VoxelFaces.BuildChunk(volume)[FaceDirection.PositiveX].QuadCount);
    }

    [Theory]
    [InlineData(1, 0.5, 3)]
    [InlineData(2, 0.8, 2)]
    [InlineData(3, 0.3, 1)]
    public void QuadsCoverExactlyTheExposedFacesOfARandomVolume(int seed, double fill, int colourCount)
    {
        var random = new Random(seed);
        // No side is a multiple of 16, so the 3 by 2 by 3 chunks include ones cut short by the
        // volume's edge.
        var volume = new VoxelVolume(37, 21, 34);
        var palette = new[] { Red, Blue, new Color32(30, 180, 30) };
        for (var z = 0; z < volume.SizeZ; z++)
        for (var y = 0; y < volume.SizeY; y++)
        for (var x = 0; x < volume.SizeX; x++)
            if (random.NextDouble() < fill) volume.SetCube(x, y, z, palette[random.Next(colourCount)]);
        // The picks may repeat or land on empty cells, so fewer than 2000 cubes may be hidden.
        for (var i = 0; i < 2000; i++) volume.SetVisible(random.Next(volume.SizeX), random.Next(volume.SizeY), random.Next(volume.SizeZ), false);

        var expected = VoxelFaces.ExposedFaces(volume);
        var covered = new HashSet<VoxelFaces.UnitFace>();
        // One geometry serves all chunks in turn, so quads left over from the chunk before would
        // show up as doubled or extra faces.
        var geometry = new ChunkGeometry();
        var quadCount = 0;
        for (var cz = 0; cz < volume.ChunkCountZ; cz++)
        for (var cy = 0; cy < volume.ChunkCountY; cy++)
        for (var cx = 0; cx < volume.ChunkCountX; cx++)
        {
            ChunkMesher.Build(volume, cx, cy, cz, geometry);
            foreach (var d in VoxelFaces.All)
            {
                var faces = geometry[d];
                quadCount += faces.QuadCount;
                for (var q = 0; q < faces.QuadCount; q++)
                {
                    var unitFaces = VoxelFaces.UnitFacesOf(d, faces.Positions.Slice(q * 4, 4)).ToHashSet();
                    foreach (var face in unitFaces) Assert.True(covered.Add(face), $"{face} is drawn twice");
                    // A quad carries a colour only when every cube behind it has that one.
                    var colours = unitFaces.Select(f => volume.GetColor(f.X, f.Y, f.Z).Packed).Distinct().ToArray();
                    Assert.Equal(colours.Length == 1 ? colours[0] : 0u, faces.QuadColors[q]);
                }
            }
        }

        // Equal sets rule out both gaps and faces drawn where no cube is exposed; overlaps between
        // quads were caught while adding.
        Assert.True(expected.SetEquals(covered), $"{expected.Except(covered).Count()} missing, {covered.Except(expected).Count()} extra");
        Assert.True(quadCount < expected.Count, "neighbouring faces should merge, whatever their colours");
    }

    [Fact]
    public void TrianglesTurnAgainstTheirNormalAndIndexTheirOwnQuad()
    {
        var volume = new VoxelVolume(8, 8, 8);
        Fill(volume, 1, 1, 1, 4, 3, 2, Red);
        volume.SetCube(6, 6, 6, Blue);

        var geometry = VoxelFaces.BuildChunk(volume);

        foreach (var d in VoxelFaces.All)
        {
            var faces = geometry[d];
            var (nx, ny, nz) = VoxelFaces.Normal(d);
            var normal = new Vector3(nx, ny, nz);
            var positions = faces.Positions;
            var indices = faces.Indices;
            for (var t = 0; t < indices.Length; t += 3)
            {
                // A quad has four corners and six indices, so indices 6 to 11 must all name
                // vertices 4 to 7, the corners of quad 1.
                Assert.Equal(t / 6, indices[t] / 4);
                Assert.Equal(t / 6, indices[t + 1] / 4);
                Assert.Equal(t / 6, indices[t + 2] / 4);
                var a = positions[indices[t]];
                var turn = Vector3.Cross(positions[indices[t + 1]] - a, positions[indices[t + 2]] - a);
                // Clockwise here is counter-clockwise from outside once z is mirrored for drawing.
                Assert.True(Vector3.Dot(turn, normal) < 0, $"{d} triangle {t / 3} turns the wrong way");
            }
        }
    }

    [Fact]
    public void RebuildingReusesTheOutputAndEmptyChunksGiveNothing()
    {
        var volume = new VoxelVolume(40, 16, 16);
        Fill(volume, 0, 0, 0, 16, 16, 16, Red);
        var geometry = VoxelFaces.BuildChunk(volume);
        Assert.Equal(6, geometry.TotalQuadCount);

        // Chunk 2 starts at x = 32, past the filled cells, and the geometry still holds six quads
        // from chunk 0 that the build must clear.
        ChunkMesher.Build(volume, 2, 0, 0, geometry);

        Assert.Equal(0, geometry.TotalQuadCount);
        Assert.Equal(2, geometry.ChunkX);
        Assert.True(geometry[FaceDirection.PositiveX].Positions.IsEmpty);
    }

    /// <summary>
    /// The sizes count cells from the start corner, so the end is excluded: y0 = 8 with sizeY = 3
    /// fills y 8, 9 and 10.
    /// </summary>
    private static void Fill(VoxelVolume volume, int x0, int y0, int z0, int sizeX, int sizeY, int sizeZ, Color32 color)
    {
        for (var z = z0; z < z0 + sizeZ; z++)
        for (var y = y0; y < y0 + sizeY; y++)
        for (var x = x0; x < x0 + sizeX; x++)
            volume.SetCube(x, y, z, color);
    }

    /// <summary>
    /// Counts unit faces quad by quad, so the result does not depend on how they were merged, but a
    /// face covered by two quads counts twice.
    /// </summary>
    private static int Area(DirectionGeometry faces)
    {
        var area = 0;
        for (var q = 0; q < faces.QuadCount; q++)
            area += VoxelFaces.UnitFacesOf(faces.Direction, faces.Positions.Slice(q * 4, 4)).Count();
        return area;
    }
}
