using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// One GPU index buffer of the quad pattern, bound by every chunk mesh of a renderer, so meshes carry vertices
/// only. Needs a live GL context.
/// </summary>
internal sealed unsafe class SharedQuadIndexBuffer : IDisposable
{
    public SharedQuadIndexBuffer(int quadCapacity)
    {
        QuadCapacity = quadCapacity;
        var bytes = quadCapacity * 6 * sizeof(ushort);
        // An element buffer binding belongs to a vertex array, so make it under a throwaway one.
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (ushort* indices = QuadIndices.Pattern) BufferId = Rlgl.LoadVertexBufferElement(indices, bytes, false);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexArray(vao);
    }

    public int QuadCapacity { get; }

    public uint BufferId { get; private set; }

    public long GpuBytes => QuadCapacity * 6L * sizeof(ushort);

    public void Dispose()
    {
        if (BufferId != 0) Rlgl.UnloadVertexBuffer(BufferId);
        BufferId = 0;
    }
}
