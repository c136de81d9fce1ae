/*
 * Reference answers, worked out cell by cell, for tests of the chunk mesher. ExposedFaces lists
 * the unit faces a volume should show straight from its visibility, and UnitFacesOf breaks a
 * meshed quad into the same UnitFace records, so the two can be compared as sets. BuildChunk and
 * QuadCount run the mesher itself, for one chunk or the whole volume. Nothing is kept between
 * calls.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Brute-force face bookkeeping the mesher's output is checked against.</summary>
internal static class VoxelFaces
{
    public readonly record struct UnitFace(int X, int Y, int Z, FaceDirection Direction);

    public static readonly FaceDirection[] All = Enum.GetValues<FaceDirection>();

    public static (int X, int Y, int Z) Normal(FaceDirection direction)
    {
        var sign = direction.IsPositive() ? 1 : -1;
        return direction.Axis() switch
        {
            0 => (sign, 0, 0),
            1 => (0, sign, 0),
            _ => (0, 0, sign),
        };
    }

    /// <summary>Every face of a visible cube whose neighbour is not visible, checked cell by cell.</summary>
    public static HashSet<UnitFace> ExposedFaces(VoxelVolume volume)
    {
        var faces = new HashSet<UnitFace>();
        for (var z = 0; z < volume.SizeZ; z++)
        for (var y = 0; y < volume.SizeY; y++)
        for (var x = 0; x < volume.SizeX; x++)
        {
            if (!volume.IsVisible(x, y, z)) continue;
            foreach (var d in All)
            {
                var (nx, ny, nz) = Normal(d);
                // IsVisible answers false outside the volume, so a cube on the border has its
                // outward faces counted as exposed.
                if (!volume.IsVisible(x + nx, y + ny, z + nz)) faces.Add(new UnitFace(x, y, z, d));
            }
        }

        return faces;
    }

    public static ChunkGeometry BuildChunk(VoxelVolume volume, int chunkX = 0, int chunkY = 0, int chunkZ = 0)
    {
        var geometry = new ChunkGeometry();
        ChunkMesher.Build(volume, chunkX, chunkY, chunkZ, geometry);
        return geometry;
    }

    public static int QuadCount(VoxelVolume volume)
    {
        var total = 0;
        // One geometry is refilled for chunk after chunk, so its count must be added before the
        // next Build; the sum relies on Build dropping the earlier quads.
        var geometry = new ChunkGeometry();
        for (var cz = 0; cz < volume.ChunkCountZ; cz++)
        for (var cy = 0; cy < volume.ChunkCountY; cy++)
        for (var cx = 0; cx < volume.ChunkCountX; cx++)
        {
            ChunkMesher.Build(volume, cx, cy, cz, geometry);
            total += geometry.TotalQuadCount;
        }

        return total;
    }

    /// <summary>Splits one quad back into the unit faces it covers, with the cell that owns each face.</summary>
    public static IEnumerable<UnitFace> UnitFacesOf(FaceDirection direction, ReadOnlySpan<Vector3> corners)
    {
        var min = Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3]));
        var max = Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3]));
        var axis = direction.Axis();
        var plane = (int)Component(min, axis);
        // The corners must share one plane across the axis, or the quad is not flat and the split
        // below means nothing.
        Assert.Equal(plane, (int)Component(max, axis));
        // A cell's positive face lies on its far side: on plane 5 it belongs to cell 4, while a
        // negative face there belongs to cell 5.
        var cellAlongAxis = direction.IsPositive() ? plane - 1 : plane;

        var faces = new List<UnitFace>();
        int x0 = (int)min.X, y0 = (int)min.Y, z0 = (int)min.Z;
        // Along its own axis the quad has no thickness, so the end is pushed one on to let that
        // loop run once. A positive z quad on plane 7 over x 2 to 5 and y 1 to 3 gives 3 * 2 = 6
        // faces, in cells with z = 6.
        int x1 = axis == 0 ? x0 + 1 : (int)max.X, y1 = axis == 1 ? y0 + 1 : (int)max.Y, z1 = axis == 2 ? z0 + 1 : (int)max.Z;
        for (var z = z0; z < z1; z++)
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            faces.Add(axis switch
            {
                0 => new UnitFace(cellAlongAxis, y, z, direction),
                1 => new UnitFace(x, cellAlongAxis, z, direction),
                _ => new UnitFace(x, y, cellAlongAxis, direction),
            });
        return faces;
    }

    public static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
