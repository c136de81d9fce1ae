using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>One uploaded direction of a chunk: a vertex array over one vertex buffer.</summary>
internal struct DirectionMesh
{
    public uint VertexArrayId;
    public uint VertexBufferId;
    public int QuadCount;
}

[InlineArray(FaceDirections.Count)]
internal struct DirectionMeshes
{
    private DirectionMesh _first;
}

/// <summary>The uploaded meshes of one chunk that has geometry.</summary>
internal struct ChunkMeshes
{
    public int ChunkIndex;
    public Vector3 Origin;
    public DirectionMeshes Directions;
}
