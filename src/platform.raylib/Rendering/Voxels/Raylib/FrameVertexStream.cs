using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The vertices drawn this frame, chunk after chunk, in one GL buffer under one vertex array: only the chosen
/// quads reach the renderer, so a software rasteriser shades no vertex it does not draw. A chunk's run is drawn by
/// pointing the attributes at its first vertex and taking the shared quad index pattern from there.
/// Needs a live GL context.
/// </summary>
internal sealed unsafe class FrameVertexStream : IDisposable
{
    private const int QuadBytes = 4 * PackedChunkMesh.BytesPerVertex;

    private readonly VertexLayout _layout;
    private byte[] _staging = new byte[4096 * QuadBytes];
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

    /// <summary>Appends quads first..first+count of a chunk's vertices.</summary>
    public void Add(byte[] vertices, int first, int count)
    {
        var needed = (QuadCount + count) * QuadBytes;
        if (needed > _staging.Length) Array.Resize(ref _staging, Math.Max(needed, _staging.Length * 2));
        vertices.AsSpan(first * QuadBytes, count * QuadBytes).CopyTo(_staging.AsSpan(QuadCount * QuadBytes));
        QuadCount += count;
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

    public void BeginDraws()
    {
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_vertexBuffer);
    }

    /// <summary>Draws quads first..first+count of the stream (at most one chunk's worth, so 16-bit indices reach).</summary>
    public void Draw(int first, int count)
    {
        var offset = first * QuadBytes;
        Rlgl.SetVertexAttribute(_layout.PositionLocation, 3, Rlgl.UNSIGNED_BYTE, false, PackedChunkMesh.BytesPerVertex, offset);
        Rlgl.SetVertexAttribute(_layout.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, PackedChunkMesh.BytesPerVertex, offset + 4);
        Rlgl.DrawVertexArrayElements(0, count * 6, null);
    }

    public void EndDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void CreateVertexBuffer(int quads)
    {
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, quads * QuadBytes, true);
        Rlgl.SetVertexAttribute(_layout.PositionLocation, 3, Rlgl.UNSIGNED_BYTE, false, PackedChunkMesh.BytesPerVertex, 0);
        Rlgl.EnableVertexAttribute(_layout.PositionLocation);
        Rlgl.SetVertexAttribute(_layout.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, PackedChunkMesh.BytesPerVertex, 4);
        Rlgl.EnableVertexAttribute(_layout.ColorLocation);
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

/// <summary>Shader attribute slots the vertex data feeds.</summary>
internal readonly record struct VertexLayout(uint PositionLocation, uint ColorLocation);
