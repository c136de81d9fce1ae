using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The cube colours of drawn chunks in one GL texture, a 64x64-texel tile per chunk (slice z of the chunk at
/// column z % 4, row z / 4 of the tile, 16x16 texels each), so one quad may span cubes of several colours: the
/// fragment shader reads the colour of the cell behind each pixel. A chunk takes a tile while it has quads and gives
/// it back when it has none. The texture grows by doubling, which moves tiles: the owner uploads every tile again
/// then. Needs a live GL context.
/// </summary>
internal sealed unsafe class ColorAtlas : IDisposable
{
    public const int TileSize = 64;
    private const int MaxTilesPerRow = 256; // 16,384 texels, the largest texture a software renderer takes
    public const int MaxTiles = PackedChunkMesh.MaxTiles; // under 256 rows of 256

    private readonly Stack<int> _free = new();
    private readonly uint[] _staging = new uint[TileSize * TileSize];
    private int _issued;
    private int _capacity;
    private uint _texture;

    public uint TextureId => _texture;

    /// <summary>Tiles per row of the texture: tile t sits at column t % TilesPerRow, row t / TilesPerRow.</summary>
    public int TilesPerRow => Math.Min(Math.Max(_capacity, 1), MaxTilesPerRow);

    public long GpuBytes => _texture == 0 ? 0 : (long)TilesPerRow * TileSize * RowsOf(_capacity) * TileSize * 4;

    /// <summary>A free tile (the texture may have to grow before it can be uploaded: see <see cref="Reserve"/>).</summary>
    public int Take()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_issued == MaxTiles) throw new InvalidOperationException($"More than {MaxTiles} chunks with faces to draw.");
        return _issued++;
    }

    public void Give(int tile) => _free.Push(tile);

    /// <summary>Makes room for every tile taken so far; true when the texture was made anew (every tile is to upload again).</summary>
    public bool Reserve()
    {
        if (_texture != 0 && _issued <= _capacity) return false;
        var capacity = Math.Max(4, _capacity);
        while (capacity < _issued) capacity *= 2;
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _capacity = capacity;
        _texture = Rlgl.LoadTexture(null, TilesPerRow * TileSize, RowsOf(capacity) * TileSize, PixelFormat.UncompressedR8G8B8A8, 1);
        return true;
    }

    /// <summary>Puts a chunk's colours (packed RGBA, index x + 16 * (y + 16 * z)) into its tile.</summary>
    public void Upload(int tile, ReadOnlySpan<uint> colors)
    {
        const int size = VoxelChunkCells.Size;
        for (var z = 0; z < size; z++)
        for (var y = 0; y < size; y++)
            colors.Slice(VoxelChunkCells.CellIndex(0, y, z), size)
                .CopyTo(_staging.AsSpan((y + size * (z / 4)) * TileSize + size * (z % 4), size));
        fixed (uint* data = _staging)
            Rlgl.UpdateTexture(_texture, tile % TilesPerRow * TileSize, tile / TilesPerRow * TileSize, TileSize, TileSize,
                PixelFormat.UncompressedR8G8B8A8, data);
    }

    private int RowsOf(int capacity) => (capacity + TilesPerRow - 1) / TilesPerRow;

    public void Dispose()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
    }
}
