using System.Numerics;

namespace Platform.Rendering;

/// <summary>A meshed chunk: its vertices, where each direction's quads start, and this frame's run in the stream.</summary>
internal struct DrawnChunk
{
    public int ChunkIndex;
    public Vector3 Origin;
    public byte[] Vertices;
    /// <summary>Quads of direction d run from DirectionStart[d] to DirectionStart[d + 1].</summary>
    public int[] DirectionStart;
    public QuadFootprint[] Footprints;
    public int QuadCount => DirectionStart[FaceDirections.Count];
    /// <summary>This frame's quads of the chunk: a run of the frame's vertex stream.</summary>
    public int FrameFirstQuad;
    public int FrameQuadCount;
}
