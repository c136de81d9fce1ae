/*
 * Packs one direction's quads into bytes and wraps them in a GL vertex array over a static vertex
 * buffer. Upload fills the caller's scratch array, sends it, then records both attributes and the
 * shared index buffer in the vertex array, so binding that array is enough to draw. Unload deletes
 * the two objects Upload made and leaves the shared index buffer alone. Both need a current GL
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Uploads a direction's quads in an 8-byte vertex: chunk-local position as three bytes (0..16) and one pad byte,
/// then RGBA. Positions are relative to the chunk so the per-chunk draw matrix adds the chunk's origin back.
/// </summary>
internal static unsafe class ChunkMeshUpload
{
    public const int BytesPerVertex = 8;

    public static DirectionMesh Upload(DirectionGeometry faces, Vector3 origin, ref byte[] scratch, VertexLayout layout, uint sharedIndexBuffer)
    {
        var quads = faces.QuadCount;
        if (quads == 0) return default;
        if (quads > ChunkGeometry.MaxQuadsPerDirection)
            throw new InvalidOperationException($"{quads} quads exceed the shared index buffer.");

        var bytes = quads * 4 * BytesPerVertex;
        // The ref hands the grown array back for the next upload. For example, 100 quads need
        // 3,200 bytes, so a 2,048-byte scratch becomes 4,096.
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        var positions = faces.Positions;
        var colors = faces.Colors;
        for (var v = 0; v < positions.Length; v++)
        {
            var local = positions[v] - origin;
            var o = v * BytesPerVertex;
            // The casts drop fractions, so vertices must lie on whole cells.
            scratch[o] = (byte)local.X;
            scratch[o + 1] = (byte)local.Y;
            scratch[o + 2] = (byte)local.Z;
            scratch[o + 3] = 0;
            var c = colors[v];
            scratch[o + 4] = c.R;
            scratch[o + 5] = c.G;
            scratch[o + 6] = c.B;
            scratch[o + 7] = c.A;
        }

        var mesh = new DirectionMesh { QuadCount = quads, VertexArrayId = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(mesh.VertexArrayId);
        fixed (byte* data = scratch) mesh.VertexBufferId = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(layout.PositionLocation, 3, Rlgl.UNSIGNED_BYTE, false, BytesPerVertex, 0);
        Rlgl.EnableVertexAttribute(layout.PositionLocation);
        // Normalised, so 255 reaches the shader as 1.0, while a position of 16 stays 16.0.
        Rlgl.SetVertexAttribute(layout.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, BytesPerVertex, 4);
        Rlgl.EnableVertexAttribute(layout.ColorLocation);
        // The vertex array remembers this binding, so it must come before the array is disabled.
        Rlgl.EnableVertexBufferElement(sharedIndexBuffer);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return mesh;
    }

    /// <summary>
    /// Zero ids are skipped, so an empty direction's default mesh, or one already unloaded, is
    /// accepted.
    /// </summary>
    public static void Unload(ref DirectionMesh mesh)
    {
        if (mesh.VertexArrayId != 0) Rlgl.UnloadVertexArray(mesh.VertexArrayId);
        if (mesh.VertexBufferId != 0) Rlgl.UnloadVertexBuffer(mesh.VertexBufferId);
        mesh = default;
    }
}

/// <summary>Shader attribute slots the vertex data feeds.</summary>
internal readonly record struct VertexLayout(uint PositionLocation, uint ColorLocation);
