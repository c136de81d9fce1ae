using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// Where each direction's quads start in a chunk's run of quads, and [6] where they end: held inline (a chunk's quads
/// number at most <see cref="ChunkGeometry.MaxQuadsPerChunk"/>), since a sparse scene has a chunk for every cube or two
/// and an array apiece would cost more than the quads.
/// </summary>
[InlineArray(FaceDirections.Count + 1)]
internal struct DirectionStarts
{
    private ushort _first;
}
