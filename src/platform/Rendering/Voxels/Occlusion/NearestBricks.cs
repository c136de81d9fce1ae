using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// For the parallel rays of an orthographic view, per 16 x 16 pixel tile of the image, a ray parameter before
/// which no ray of the tile enters a 4x4x4 brick holding visible cubes: the image of every such brick is spread
/// over the tiles it may cover, keeping the nearest depth. Rays start their walk there, not at the volume's box,
/// so they no longer leap through the empty space in front of the model one chunk or brick at a time.
/// </summary>
internal sealed class NearestBricks
{
    private const int TileShift = 4;
    private float[] _nearest = [];
    private int _tilesX;

    /// <summary>The parameter from which the ray of pixel (i, j) may start (+infinity: it meets no brick).</summary>
    public float At(int i, int j) => _nearest[(j >> TileShift) * _tilesX + (i >> TileShift)];

    /// <summary>Spreads every brick with visible cubes over the tiles of <paramref name="rays"/>; false when the view has no such depths.</summary>
    public bool Build(VoxelVolume volume, OccupancyTable cells, in PixelRays rays)
    {
        var basis = new Matrix4x4(
            rays.StepX.X, rays.StepX.Y, rays.StepX.Z, 0,
            rays.StepY.X, rays.StepY.Y, rays.StepY.Z, 0,
            rays.Direction.X, rays.Direction.Y, rays.Direction.Z, 0,
            0, 0, 0, 1);
        if (!rays.Orthographic || !Matrix4x4.Invert(basis, out var inverse)) return false;
        _tilesX = ((rays.Width - 1) >> TileShift) + 1;
        var tilesY = ((rays.Height - 1) >> TileShift) + 1;
        if (_nearest.Length < _tilesX * tilesY) _nearest = new float[_tilesX * tilesY];
        _nearest.AsSpan(0, _tilesX * tilesY).Fill(float.PositiveInfinity);

        // Image position (a, b: pixels from the centre) and ray parameter t of a point, and of the edges of a box.
        var origin = Vector3.TransformNormal(-rays.Origin, inverse) + new Vector3(rays.Width * 0.5f - 0.5f, rays.Height * 0.5f - 0.5f, 0);
        var (brickX, brickY, brickZ) = (Edge(inverse, 0, 4), Edge(inverse, 1, 4), Edge(inverse, 2, 4));
        var (chunkX, chunkY, chunkZ) = (Edge(inverse, 0, 16), Edge(inverse, 1, 16), Edge(inverse, 2, 16));
        var brickSpread = Spread(brickX, brickY, brickZ);
        var chunkSpread = Spread(chunkX, chunkY, chunkZ);
        // A cell back from the nearest depth, so a ray's start lies safely outside the brick.
        var margin = 1f / rays.Direction.Length();

        for (var chunk = 0; chunk < cells.Bricks.Length; chunk++)
        {
            var bricks = cells.Bricks[chunk];
            if (bricks == 0) continue;
            var (cx, cy, cz) = volume.ChunkCoordinates(chunk);
            var corner = origin + Vector3.TransformNormal(new Vector3(cx * 16, cy * 16, cz * 16), inverse);
            if (bricks == ulong.MaxValue)
            {
                Splat(corner, chunkSpread, margin, rays.Width, rays.Height);
                continue;
            }
            while (bricks != 0)
            {
                var bit = BitOperations.TrailingZeroCount(bricks);
                bricks &= bricks - 1;
                var at = corner + brickX * (bit & 3) + brickY * (bit >> 2 & 3) + brickZ * (bit >> 4);
                Splat(at, brickSpread, margin, rays.Width, rays.Height);
            }
        }
        return true;
    }

    // The image move of a box edge of a length along an axis.
    private static Vector3 Edge(Matrix4x4 inverse, int axis, float length) =>
        Vector3.TransformNormal(axis == 0 ? new Vector3(length, 0, 0) : axis == 1 ? new Vector3(0, length, 0) : new Vector3(0, 0, length), inverse);

    // The least and greatest offsets of a box's corners from its first corner, per image coordinate and depth.
    private static (Vector3 Low, Vector3 High) Spread(Vector3 x, Vector3 y, Vector3 z) =>
        (Vector3.Min(x, Vector3.Zero) + Vector3.Min(y, Vector3.Zero) + Vector3.Min(z, Vector3.Zero),
         Vector3.Max(x, Vector3.Zero) + Vector3.Max(y, Vector3.Zero) + Vector3.Max(z, Vector3.Zero));

    private void Splat(Vector3 corner, (Vector3 Low, Vector3 High) spread, float margin, int width, int height)
    {
        var low = corner + spread.Low;
        var high = corner + spread.High;
        // Pixels whose centres may fall on the box's image, one to spare either side.
        var i0 = Math.Max((int)MathF.Floor(MathF.Max(low.X, -2)) - 1, 0);
        var j0 = Math.Max((int)MathF.Floor(MathF.Max(low.Y, -2)) - 1, 0);
        var i1 = Math.Min((int)MathF.Ceiling(MathF.Min(high.X, width + 2)) + 1, width - 1);
        var j1 = Math.Min((int)MathF.Ceiling(MathF.Min(high.Y, height + 2)) + 1, height - 1);
        if (i0 > i1 || j0 > j1) return;
        var depth = low.Z - margin;
        for (var ty = j0 >> TileShift; ty <= j1 >> TileShift; ty++)
        {
            var row = _nearest.AsSpan(ty * _tilesX, _tilesX);
            for (var tx = i0 >> TileShift; tx <= i1 >> TileShift; tx++)
                if (depth < row[tx]) row[tx] = depth;
        }
    }
}
