using System.Runtime.CompilerServices;
using System.Numerics;
using System.Buffers.Binary;

namespace Platform.Rendering;

/// <summary>
/// One chunk's quads ready to upload, every direction in one vertex run: a 12-byte vertex of position in volume
/// coordinates (three 16-bit integers, a volume spans at most 1024, then a zero pad) and RGBA, with quads of direction
/// d at <see cref="DirectionStart"/>[d] up to [d + 1]. Volume rather than chunk coordinates let the chosen quads of
/// every chunk go to the renderer in one draw under one transform, and corners chunks share meet exactly. Built off the main thread, into the chunk's previous arrays when they are large enough: a rebuild
/// then allocates nothing, and large chunks do not churn the large-object heap (whose collections stall a frame).
/// </summary>
internal sealed class PackedChunkMesh
{
    public const int BytesPerVertex = 12;

    public int ChunkIndex { get; private set; }
    public Vector3 Origin { get; private set; }
    public byte[] Vertices { get; private set; } = [];
    public QuadFootprint[] Footprints { get; private set; } = [];
    public int[] DirectionStart { get; } = new int[FaceDirections.Count + 1];
    public int QuadCount => DirectionStart[FaceDirections.Count];
    public int VertexBytes => QuadCount * 4 * BytesPerVertex;

    /// <param name="reuseVertices">The chunk's previous vertex bytes, written over when they hold enough.</param>
    /// <param name="reuseFootprints">Likewise for the footprints.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PackedChunkMesh Build(VoxelVolume volume, int chunkIndex, ChunkGeometry scratch,
        byte[]? reuseVertices = null, QuadFootprint[]? reuseFootprints = null)
    {
        var (cx, cy, cz) = volume.ChunkCoordinates(chunkIndex);
        ChunkMesher.Build(volume, cx, cy, cz, scratch);
        var quads = scratch.TotalQuadCount;
        if (quads > ChunkGeometry.MaxQuadsPerChunk)
            throw new InvalidOperationException($"Chunk {chunkIndex} has {quads} quads, more than one 16-bit mesh holds.");

        var packed = new PackedChunkMesh
        {
            ChunkIndex = chunkIndex,
            Origin = new Vector3(cx, cy, cz) * VoxelVolume.ChunkSize,
            Vertices = quads == 0 ? [] : Fit(reuseVertices, quads * 4 * BytesPerVertex),
            Footprints = quads == 0 ? [] : Fit(reuseFootprints, quads),
        };
        var quad = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            packed.DirectionStart[d] = quad;
            var faces = scratch[(FaceDirection)d];
            faces.Footprints.CopyTo(packed.Footprints.AsSpan(quad));
            WriteVertices(faces.PackedVertices, cx * VoxelVolume.ChunkSize, cy * VoxelVolume.ChunkSize, cz * VoxelVolume.ChunkSize,
                packed.Vertices.AsSpan(quad * 4 * BytesPerVertex));
            quad += faces.QuadCount;
        }
        packed.DirectionStart[FaceDirections.Count] = quad;
        return packed;
    }

    // Chunk-local corners (x | y << 8 | z << 16, RGBA above) moved to the chunk's place in the volume.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteVertices(ReadOnlySpan<ulong> local, int x0, int y0, int z0, Span<byte> output)
    {
        var origin = (ulong)(uint)x0 | (ulong)(uint)y0 << 16 | (ulong)(uint)z0 << 32;
        for (var v = 0; v < local.Length; v++)
        {
            var packed = local[v];
            var position = origin + ((packed & 0xFF) | (packed >> 8 & 0xFF) << 16 | (packed >> 16 & 0xFF) << 32);
            var target = output.Slice(v * BytesPerVertex, BytesPerVertex);
            BinaryPrimitives.WriteUInt64LittleEndian(target, position);
            BinaryPrimitives.WriteUInt32LittleEndian(target[8..], (uint)(packed >> 32));
        }
    }

    // The old array when it holds enough; a first build gets the exact size, a chunk that outgrows its arrays
    // room to grow as explosions open it up.
    private static T[] Fit<T>(T[]? old, int needed) =>
        old == null || old.Length == 0 ? new T[needed] : old.Length >= needed ? old : new T[needed + needed / 2];
}
