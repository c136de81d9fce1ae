using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// One GPU index buffer of the quad pattern (0 1 2, 0 2 3, then +4 per quad) bound by every chunk mesh, plus a
/// CPU copy: raylib draws a mesh indexed only while the mesh's CPU-side index pointer is set, and sharing
/// one copy keeps that from costing memory per mesh. Needs a live GL context.
/// </summary>
internal sealed unsafe class SharedQuadIndexBuffer : IDisposable
{
    private ushort* _cpuIndices;

    public SharedQuadIndexBuffer(int quadCapacity)
    {
        QuadCapacity = quadCapacity;
        var count = quadCapacity * 6;
        var bytes = count * sizeof(ushort);
        _cpuIndices = (ushort*)Raylib.MemAlloc((uint)bytes);
        for (var q = 0; q < quadCapacity; q++)
        {
            var i = _cpuIndices + q * 6;
            var v = (ushort)(q * 4);
            i[0] = v;
            i[1] = (ushort)(v + 1);
            i[2] = (ushort)(v + 2);
            i[3] = v;
            i[4] = (ushort)(v + 2);
            i[5] = (ushort)(v + 3);
        }

        // An element buffer binding belongs to a vertex array, so make it under a throwaway one.
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        BufferId = Rlgl.LoadVertexBufferElement(_cpuIndices, bytes, false);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexArray(vao);
    }

    public int QuadCapacity { get; }

    public uint BufferId { get; private set; }

    public ushort* CpuIndices => _cpuIndices;

    public long GpuBytes => QuadCapacity * 6L * sizeof(ushort);

    public void Dispose()
    {
        if (BufferId != 0) Rlgl.UnloadVertexBuffer(BufferId);
        BufferId = 0;
        if (_cpuIndices != null) Raylib.MemFree(_cpuIndices);
        _cpuIndices = null;
    }
}
