using Platform.Rendering;

namespace VoxelPop.Bench;

/// <summary>A volume's chunks meshed as the renderer meshes them, and the quads a view shows as the renderer finds them.</summary>
internal sealed class SeenQuads
{
    private readonly List<PackedChunkMesh> _meshes = [];
    private readonly VisibleQuadRaster _raster = new();

    public SeenQuads(VoxelVolume volume)
    {
        var scratch = new ChunkGeometry();
        for (var c = 0; c < volume.ChunkCount; c++)
            if (PackedChunkMesh.Build(volume, c, scratch) is { QuadCount: > 0 } mesh) _meshes.Add(mesh);
    }

    public IReadOnlyList<PackedChunkMesh> Meshes => _meshes;

    /// <summary>Each mesh with whether each of its quads is seen by orthographic rays in volume coordinates.</summary>
    public List<(PackedChunkMesh Mesh, bool[] Seen)> For(PixelRays rays)
    {
        var facing = FaceVisibility.Orthographic(rays.Direction);
        var chunks = new RasterChunk[_meshes.Count];
        var total = 0;
        for (var m = 0; m < _meshes.Count; m++)
        {
            chunks[m] = new RasterChunk(_meshes[m].Quads, _meshes[m].Origin, _meshes[m].DirectionStart, total, facing);
            total += _meshes[m].QuadCount;
        }
        _raster.Find(rays, chunks, total);
        var seen = _raster.Seen.ToArray();
        return _meshes.Select((mesh, m) => (mesh, Enumerable.Range(0, mesh.QuadCount).Select(q => seen[chunks[m].QuadBase + q] != 0).ToArray())).ToList();
    }
}
