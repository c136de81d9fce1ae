using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The vertices drawn this frame, chunk after chunk in volume coordinates, in one GL buffer under one vertex array:
/// only the visible set reaches the renderer, so a software rasteriser shades no vertex it does not draw. The stream
/// is drawn in as few calls as the shared 16-bit quad index pattern allows (each call points the attributes at its
/// first vertex), since every call costs the renderer's thread its state checks and a pipeline flush.
/// Needs a live GL context.
/// </summary>
internal sealed unsafe class FrameVertexStream : IDisposable
{
    private const int QuadBytes = PackedChunkMesh.BytesPerQuad;
    private const int UnsignedShort = 0x1403; // GL_UNSIGNED_SHORT
    private const int ChunkOffset = 8;

    private readonly VertexLayout _layout;
    private byte[] _staging = new byte[256 * QuadBytes]; // grows to what a frame needs
    private uint _vertexArray;
    private uint _vertexBuffer;
    private uint _indexBuffer;

    public FrameVertexStream(VertexLayout layout)
    {
        _layout = layout;
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        fixed (ushort* indices = QuadIndices.Pattern)
            _indexBuffer = Rlgl.LoadVertexBufferElement(indices, QuadIndices.Pattern.Length * sizeof(ushort), false);
        CreateVertexBuffer(_staging.Length / QuadBytes);
        Rlgl.DisableVertexArray();
    }

    public int QuadCount { get; private set; }

    public int GpuQuadCapacity { get; private set; }

    public long GpuBytes => GpuQuadCapacity * (long)QuadBytes + QuadIndices.Pattern.Length * sizeof(ushort);

    public long CpuBytes => _staging.Length;

    public void Clear() => QuadCount = 0;

    /// <summary>Appends quads of a chunk (whose lowest corner is <paramref name="origin"/>) as their vertices.</summary>
    public void Add(ReadOnlySpan<ulong> quads, System.Numerics.Vector3 origin, int tile)
    {
        var needed = (QuadCount + quads.Length) * QuadBytes;
        if (needed > _staging.Length) Array.Resize(ref _staging, Math.Max(needed, _staging.Length * 2));
        PackedChunkMesh.WriteVertices(quads, origin, tile, _staging.AsSpan(QuadCount * QuadBytes));
        QuadCount += quads.Length;
    }

    /// <summary>Sends the frame's vertices to GL.</summary>
    public void Upload()
    {
        if (QuadCount > GpuQuadCapacity)
        {
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
            Rlgl.EnableVertexArray(_vertexArray);
            CreateVertexBuffer(Math.Max(QuadCount, GpuQuadCapacity * 2));
            Rlgl.DisableVertexArray();
        }
        if (QuadCount > 0)
            fixed (byte* data = _staging) Rlgl.UpdateVertexBuffer(_vertexBuffer, data, QuadCount * QuadBytes, 0);
    }

    /// <summary>Draws the whole stream; returns the number of draw calls made.</summary>
    public int DrawAll()
    {
        if (QuadCount == 0) return 0;
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_vertexBuffer);
        var calls = 0;
        for (var first = 0; first < QuadCount; first += ChunkGeometry.MaxQuadsPerChunk)
        {
            Point(first * QuadBytes);
            Rlgl.DrawVertexArrayElements(0, Math.Min(ChunkGeometry.MaxQuadsPerChunk, QuadCount - first) * 6, null);
            calls++;
        }
        Point(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return calls;
    }

    private void Point(int offset)
    {
        Rlgl.SetVertexAttribute(_layout.PositionLocation, 4, UnsignedShort, false, PackedChunkMesh.BytesPerVertex, offset);
        Rlgl.SetVertexAttribute(_layout.ChunkLocation, 4, UnsignedShort, false, PackedChunkMesh.BytesPerVertex, offset + ChunkOffset);
    }

    private void CreateVertexBuffer(int quads)
    {
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, quads * QuadBytes, true);
        Point(0);
        Rlgl.EnableVertexAttribute(_layout.PositionLocation);
        Rlgl.EnableVertexAttribute(_layout.ChunkLocation);
        Rlgl.EnableVertexBufferElement(_indexBuffer);
        GpuQuadCapacity = quads;
    }

    public void Dispose()
    {
        if (_vertexArray == 0) return;
        Rlgl.UnloadVertexArray(_vertexArray);
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        _vertexArray = _vertexBuffer = _indexBuffer = 0;
    }
}

/// <summary>Shader attribute slots the vertex data feeds: position and direction, then chunk and colour tile.</summary>
internal readonly record struct VertexLayout(uint PositionLocation, uint ChunkLocation);
