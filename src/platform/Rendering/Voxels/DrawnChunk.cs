using System.Numerics;

namespace Platform.Rendering;

/// <summary>A meshed chunk: its vertices and where each direction's quads start.</summary>
internal struct DrawnChunk
{
    public int ChunkIndex;
    public Vector3 Origin;
    public byte[] Vertices;
    /// <summary>Quads of direction d run from DirectionStart[d] to DirectionStart[d + 1].</summary>
    public int[] DirectionStart;
    public int QuadCount => DirectionStart[FaceDirections.Count];
}
