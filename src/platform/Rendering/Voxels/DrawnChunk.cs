using System.Numerics;

namespace Platform.Rendering;

/// <summary>A meshed chunk: its quads, where each direction's start, and the colour tile they look colours up in.</summary>
internal struct DrawnChunk
{
    public int ChunkIndex;
    public Vector3 Origin;
    public ulong[] Quads;
    public int Tile;
    /// <summary>Quads of direction d run from DirectionStart[d] to DirectionStart[d + 1].</summary>
    public DirectionStarts DirectionStart;
    public int QuadCount => DirectionStart[FaceDirections.Count];
}
