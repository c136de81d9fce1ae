using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One chunk's quads as the renderer keeps them, every direction in one run of <see cref="PackedQuad"/>s, quads of
/// direction d from <see cref="DirectionStart"/>[d] up to [d + 1]. Only the quads a frame draws are written out as
/// vertices (<see cref="WriteVertices"/>). A vertex is eight 16-bit integers: its position in volume coordinates (a
/// volume spans at most 1024) and face direction, then twice its quad's centre and the colour tile that holds the
/// chunk's cube colours. A pixel takes the colour of the cell behind it, looked up in that tile; the centre keeps that
/// cell inside the quad where interpolation lands a hair outside it. A quad whose cubes share one colour carries it
/// instead (RGBA in the first two of those integers, <see cref="OneColour"/> for the tile), and its pixels look
/// nothing up.
/// Volume rather than chunk coordinates let the chosen quads of every chunk go to the renderer in one draw under one
/// transform, and corners chunks share meet exactly. Built off the main thread; the renderer copies the quads into
/// the one array it keeps every chunk's in.
/// </summary>
internal sealed class PackedChunkMesh
{
    public const int BytesPerVertex = 16;
    public const int BytesPerQuad = 4 * BytesPerVertex;

    /// <summary>Colour tiles a vertex can name (16 bits, less the one-colour mark).</summary>
    public const int MaxTiles = OneColour;

    /// <summary>The tile of a quad that carries its one colour.</summary>
    public const int OneColour = 0xFFFF;

    public int ChunkIndex { get; private set; }
    public Vector3 Origin { get; private set; }
    public ulong[] Quads { get; private set; } = [];
    public DirectionStarts DirectionStart;
    public int QuadCount => DirectionStart[FaceDirections.Count];

    /// <summary>The colour tile the quads over several colours name.</summary>
    public int Tile { get; private set; }

    /// <summary>Whether some quad spans cubes of several colours, so pixels look colours up in the chunk's tile.</summary>
    public bool NeedsTile { get; private set; }

    /// <param name="tile">The colour tile the renderer keeps the chunk's cube colours in.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PackedChunkMesh Build(VoxelVolume volume, int chunkIndex, ChunkGeometry scratch, int tile = 0)
    {
        CheckTile(tile);
        var (cx, cy, cz) = volume.ChunkCoordinates(chunkIndex);
        ChunkMesher.Build(volume, cx, cy, cz, scratch);
        var quads = scratch.TotalQuadCount;
        if (quads > ChunkGeometry.MaxQuadsPerChunk)
            throw new InvalidOperationException($"Chunk {chunkIndex} has {quads} quads, more than one 16-bit mesh holds.");

        var packed = new PackedChunkMesh
        {
            ChunkIndex = chunkIndex,
            Origin = new Vector3(cx, cy, cz) * VoxelVolume.ChunkSize,
            Quads = quads == 0 ? [] : new ulong[quads],
            Tile = tile,
        };
        var quad = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            packed.DirectionStart[d] = (ushort)quad;
            var faces = scratch[(FaceDirection)d];
            var corners = faces.PackedCorners;
            var colours = faces.QuadColors;
            packed.NeedsTile |= colours.Contains(0u);
            for (var q = 0; q < colours.Length; q++)
                packed.Quads[quad + q] = PackedQuad.Pack((FaceDirection)d, corners[q * 4], corners[q * 4 + 2], colours[q]);
            quad += faces.QuadCount;
        }
        packed.DirectionStart[FaceDirections.Count] = (ushort)quad;
        return packed;
    }

    /// <summary>Names another colour tile for the quads over several colours.</summary>
    public void SetTile(int tile)
    {
        CheckTile(tile);
        Tile = tile;
    }

    /// <summary>
    /// Writes <paramref name="quads"/> of a chunk whose lowest corner is <paramref name="origin"/> as vertices,
    /// <see cref="BytesPerQuad"/> a quad, the quads over several colours naming <paramref name="tile"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WriteVertices(ReadOnlySpan<ulong> quads, Vector3 origin, int tile, Span<byte> output)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(output[..(quads.Length * BytesPerQuad)]);
        var lowest = (ulong)origin.X | (ulong)origin.Y << 16 | (ulong)origin.Z << 32;
        var perTile = (ulong)tile << 48;
        for (var q = 0; q < quads.Length; q++)
        {
            var quad = quads[q];
            var (a, b, c, d) = PackedQuad.Corners(quad);
            var placed = lowest | (ulong)PackedQuad.Direction(quad) << 48;
            var colour = PackedQuad.Colour(quad);
            // Corners a and c are opposite, so their sum is twice the centre.
            var second = colour != 0 ? colour | (ulong)OneColour << 48 : Place(a, lowest) + Place(c, lowest) | perTile;
            var vertex = words.Slice(q * 8, 8);
            vertex[0] = Place(a, placed);
            vertex[1] = second;
            vertex[2] = Place(b, placed);
            vertex[3] = second;
            vertex[4] = Place(c, placed);
            vertex[5] = second;
            vertex[6] = Place(d, placed);
            vertex[7] = second;
        }
    }

    /// <summary>All the quads as vertices (for inspection).</summary>
    public byte[] Vertices()
    {
        var vertices = new byte[QuadCount * BytesPerQuad];
        WriteVertices(Quads.AsSpan(0, QuadCount), Origin, Tile, vertices);
        return vertices;
    }

    private static void CheckTile(int tile)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tile);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(tile, MaxTiles);
    }

    // A chunk-local corner (x | y << 8 | z << 16) moved to the chunk's place in the volume.
    private static ulong Place(uint corner, ulong origin) =>
        origin + ((corner & 0xFF) | (ulong)(corner >> 8 & 0xFF) << 16 | (ulong)(corner >> 16 & 0xFF) << 32);
}
