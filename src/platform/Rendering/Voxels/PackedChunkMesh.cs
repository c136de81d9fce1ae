using System.Runtime.CompilerServices;
using System.Numerics;
using System.Buffers.Binary;

namespace Platform.Rendering;

/// <summary>
/// One chunk's quads ready to upload, every direction in one vertex run, quads of direction d from
/// <see cref="DirectionStart"/>[d] up to [d + 1]. A vertex is eight 16-bit integers: its position in volume
/// coordinates (a volume spans at most 1024) and face direction, then twice its quad's centre and the colour tile that
/// holds the chunk's cube colours. A pixel takes the colour of the cell behind it, looked up in that tile; the centre
/// keeps that cell inside the quad where interpolation lands a hair outside it. A quad whose cubes share one colour
/// carries it instead (RGBA in the first two of those integers, <see cref="OneColour"/> for the tile), and its pixels
/// look nothing up.
/// Volume rather than chunk coordinates let the chosen quads of every chunk go to the renderer in one draw under one
/// transform, and corners chunks share meet exactly. Built off the main thread, into the chunk's previous arrays
/// when they are large enough: a rebuild then allocates nothing, and large chunks do not churn the large-object heap
/// (whose collections stall a frame).
/// </summary>
internal sealed class PackedChunkMesh
{
    public const int BytesPerVertex = 16;
    public const int BytesPerQuad = 4 * BytesPerVertex;

    /// <summary>Colour tiles a vertex can name (16 bits, less the one-colour mark).</summary>
    public const int MaxTiles = OneColour;

    /// <summary>The tile of a quad that carries its one colour.</summary>
    public const int OneColour = 0xFFFF;

    private const int TileOffset = 14;

    public int ChunkIndex { get; private set; }
    public Vector3 Origin { get; private set; }
    public byte[] Vertices { get; private set; } = [];
    public int[] DirectionStart { get; } = new int[FaceDirections.Count + 1];
    public int QuadCount => DirectionStart[FaceDirections.Count];

    /// <summary>Whether some quad spans cubes of several colours, so pixels look colours up in the chunk's tile.</summary>
    public bool NeedsTile { get; private set; }
    public int VertexBytes => QuadCount * 4 * BytesPerVertex;

    /// <param name="tile">The colour tile the renderer keeps the chunk's cube colours in.</param>
    /// <param name="reuseVertices">The chunk's previous vertex bytes, written over when they hold enough.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PackedChunkMesh Build(VoxelVolume volume, int chunkIndex, ChunkGeometry scratch, int tile = 0,
        byte[]? reuseVertices = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tile);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(tile, MaxTiles);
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
        };
        var quad = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            packed.DirectionStart[d] = quad;
            var faces = scratch[(FaceDirection)d];
            packed.NeedsTile |= faces.QuadColors.Contains(0u);
            WriteVertices(faces.PackedCorners, faces.QuadColors, (FaceDirection)d, packed.Origin, tile, packed.Vertices.AsSpan(quad * 4 * BytesPerVertex));
            quad += faces.QuadCount;
        }
        packed.DirectionStart[FaceDirections.Count] = quad;
        return packed;
    }

    /// <summary>Whether quad q of packed vertices carries its one colour (else it looks colours up in its tile).</summary>
    public static bool HasOneColour(byte[] vertices, int quad) =>
        BinaryPrimitives.ReadUInt16LittleEndian(vertices.AsSpan(quad * 4 * BytesPerVertex + TileOffset)) == OneColour;

    /// <summary>Names another colour tile in every vertex.</summary>
    public void SetTile(int tile)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tile);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(tile, MaxTiles);
        for (var v = 0; v < QuadCount * 4; v++)
        {
            var field = Vertices.AsSpan(v * BytesPerVertex + TileOffset, 2);
            if (BinaryPrimitives.ReadUInt16LittleEndian(field) != OneColour) BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)tile);
        }
    }

    // Chunk-local corners (x | y << 8 | z << 16) moved to the chunk's place in the volume, with what each pixel needs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteVertices(ReadOnlySpan<uint> corners, ReadOnlySpan<uint> colors, FaceDirection direction, Vector3 origin, int tile,
        Span<byte> output)
    {
        var lowest = (ulong)origin.X | (ulong)origin.Y << 16 | (ulong)origin.Z << 32;
        var placed = lowest | (ulong)direction << 48;
        for (var q = 0; q < corners.Length / 4; q++)
        {
            // Corners 0 and 2 are opposite, so their sum is twice the centre.
            var second = colors[q] != 0
                ? colors[q] | (ulong)OneColour << 48
                : Place(corners[q * 4], lowest) + Place(corners[q * 4 + 2], lowest) | (ulong)tile << 48;
            for (var v = q * 4; v < q * 4 + 4; v++)
            {
                var target = output.Slice(v * BytesPerVertex, BytesPerVertex);
                BinaryPrimitives.WriteUInt64LittleEndian(target, Place(corners[v], placed));
                BinaryPrimitives.WriteUInt64LittleEndian(target[8..], second);
            }
        }
    }

    private static ulong Place(uint corner, ulong origin) =>
        origin + ((corner & 0xFF) | (ulong)(corner >> 8 & 0xFF) << 16 | (ulong)(corner >> 16 & 0xFF) << 32);

    // The old array when it holds enough; a first build gets the exact size, a chunk that outgrows its arrays
    // room to grow as explosions open it up.
    private static T[] Fit<T>(T[]? old, int needed) =>
        old == null || old.Length == 0 ? new T[needed] : old.Length >= needed ? old : new T[needed + needed / 2];
}
