using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The vertices drawn this frame, chunk after chunk in volume coordinates, in one GL buffer under one vertex array:
/// only the visible set reaches the renderer, so a software rasteriser shades no vertex it does not draw. They go to
/// GL a piece at a time through a small staging array, since a frame of a sparse scene's visible set would otherwise
/// keep a second copy of them in managed memory. The stream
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
    private const int PieceQuads = 8192;

    private readonly byte[] _staging = new byte[PieceQuads * QuadBytes];
    private int _staged, _expected;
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
        CreateVertexBuffer(256);
        Rlgl.DisableVertexArray();
    }

    public int QuadCount { get; private set; }

    public int GpuQuadCapacity { get; private set; }

    public long GpuBytes => GpuQuadCapacity * (long)QuadBytes + QuadIndices.Pattern.Length * sizeof(ushort);

    public long CpuBytes => _staging.Length;

    /// <summary>Starts the frame's stream of <paramref name="quads"/> quads, making room for them in GL.</summary>
    public void Begin(int quads)
    {
        QuadCount = _staged = 0;
        _expected = quads;
        if (quads <= GpuQuadCapacity) return;
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.EnableVertexArray(_vertexArray);
        CreateVertexBuffer(Math.Max(quads, GpuQuadCapacity * 2));
        Rlgl.DisableVertexArray();
    }

    /// <summary>Appends quads of a chunk (whose lowest corner is <paramref name="origin"/>) as their vertices.</summary>
    public void Add(ReadOnlySpan<ulong> quads, System.Numerics.Vector3 origin, int tile)
    {
        if (QuadCount + quads.Length > _expected) throw new InvalidOperationException("More quads than the stream was begun for.");
        while (!quads.IsEmpty)
        {
            var piece = quads[..Math.Min(quads.Length, PieceQuads - _staged)];
            PackedChunkMesh.WriteVertices(piece, origin, tile, _staging.AsSpan(_staged * QuadBytes));
            _staged += piece.Length;
            QuadCount += piece.Length;
            quads = quads[piece.Length..];
            if (_staged == PieceQuads) Send();
        }
    }

    /// <summary>Sends what is still staged on to GL.</summary>
    public void Upload() => Send();

    private void Send()
    {
        if (_staged == 0) return;
        fixed (byte* data = _staging)
            Rlgl.UpdateVertexBuffer(_vertexBuffer, data, _staged * QuadBytes, (QuadCount - _staged) * QuadBytes);
        _staged = 0;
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
