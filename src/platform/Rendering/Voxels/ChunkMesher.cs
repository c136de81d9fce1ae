using System.Runtime.CompilerServices;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Builds the drawn faces of one chunk: only faces whose neighbour cell is empty or hidden, merged greedily
/// within each slice into rectangles, grouped by face direction. In a full chunk rectangles merge whatever their cubes'
/// colours (the renderer looks each pixel's colour up by the cell behind it, in a colour tile of 16 KB the chunk keeps);
/// in a chunk of few cubes only faces of one colour merge, so its quads carry their colours and it needs no tile.
/// Triangles wind clockwise seen from outside in volume coordinates, which becomes counter-clockwise once
/// the z axis is mirrored into a right-handed drawing space.
/// </summary>
public static class ChunkMesher
{
    private const int Size = VoxelChunkCells.Size;
    private const int Padded = Size + 2;
    private const uint RowBits = 0xFFFF;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(VoxelVolume volume, int chunkX, int chunkY, int chunkZ, ChunkGeometry output)
    {
        output.Reset(chunkX, chunkY, chunkZ);
        var chunk = volume.GetChunk(chunkX, chunkY, chunkZ);
        if (chunk is null) return;

        Span<uint> rows = stackalloc uint[Padded * Padded];
        LoadPaddedRows(volume, chunk, chunkX, chunkY, chunkZ, rows);
        // A chunk that keeps its cubes in a list spreads their colours out on the stack, a full one reads its own.
        var colors = chunk.IsFull ? chunk.Colors([]) : chunk.Colors(stackalloc uint[VoxelChunkCells.CellCount]);

        Span<ushort> slices = stackalloc ushort[FaceDirections.Count * Size * Size];
        slices.Clear();
        if (!FindExposedFaces(rows, slices)) return;

        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var direction = (FaceDirection)d;
            var directionSlices = slices.Slice(d * Size * Size, Size * Size);
            for (var s = 0; s < Size; s++)
                MergeSlice(colors, directionSlices.Slice(s * Size, Size), direction, s, oneColourOnly: !chunk.IsFull, output[direction]);
        }
    }

    // Row (y, z) of the padded block holds x = -1..16 in bits 0..17; rows y = -1, 16 and z = -1, 16 come from
    // the neighbouring chunks so faces against a visible cube next door are not emitted.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LoadPaddedRows(VoxelVolume volume, VoxelChunkCells chunk, int cx, int cy, int cz, Span<uint> rows)
    {
        rows.Clear();
        // A chunk of few cubes writes its rows into the scratch, one chunk at a time.
        Span<ushort> scratch = stackalloc ushort[VoxelChunkCells.RowCount];
        var visible = chunk.VisibleRows(scratch);
        for (var z = 0; z < Size; z++)
        for (var y = 0; y < Size; y++)
            rows[PaddedIndex(y, z)] = (uint)visible[VoxelChunkCells.RowIndex(y, z)] << 1;

        if (volume.GetChunk(cx - 1, cy, cz) is { } negXChunk)
        {
            var negX = negXChunk.VisibleRows(scratch);
            for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
                rows[PaddedIndex(y, z)] |= (uint)(negX[VoxelChunkCells.RowIndex(y, z)] >> (Size - 1)) & 1u;
        }
        if (volume.GetChunk(cx + 1, cy, cz) is { } posXChunk)
        {
            var posX = posXChunk.VisibleRows(scratch);
            for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
                rows[PaddedIndex(y, z)] |= ((uint)posX[VoxelChunkCells.RowIndex(y, z)] & 1u) << (Size + 1);
        }
        if (volume.GetChunk(cx, cy - 1, cz) is { } negYChunk)
        {
            var negY = negYChunk.VisibleRows(scratch);
            for (var z = 0; z < Size; z++)
                rows[PaddedIndex(-1, z)] = (uint)negY[VoxelChunkCells.RowIndex(Size - 1, z)] << 1;
        }
        if (volume.GetChunk(cx, cy + 1, cz) is { } posYChunk)
        {
            var posY = posYChunk.VisibleRows(scratch);
            for (var z = 0; z < Size; z++)
                rows[PaddedIndex(Size, z)] = (uint)posY[VoxelChunkCells.RowIndex(0, z)] << 1;
        }
        if (volume.GetChunk(cx, cy, cz - 1) is { } negZChunk)
        {
            var negZ = negZChunk.VisibleRows(scratch);
            for (var y = 0; y < Size; y++)
                rows[PaddedIndex(y, -1)] = (uint)negZ[VoxelChunkCells.RowIndex(y, Size - 1)] << 1;
        }
        if (volume.GetChunk(cx, cy, cz + 1) is { } posZChunk)
        {
            var posZ = posZChunk.VisibleRows(scratch);
            for (var y = 0; y < Size; y++)
                rows[PaddedIndex(y, Size)] = (uint)posZ[VoxelChunkCells.RowIndex(y, 0)] << 1;
        }
    }

    private static int PaddedIndex(int y, int z) => y + 1 + Padded * (z + 1);

    // Fills, per direction, 16 slices of 16 rows of 16 bits marking exposed faces. Slice/row/bit axes:
    // x faces (x, z, y), y faces (y, z, x), z faces (z, y, x).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FindExposedFaces(ReadOnlySpan<uint> rows, Span<ushort> slices)
    {
        const int dirStride = Size * Size;
        var any = false;
        for (var z = 0; z < Size; z++)
        for (var y = 0; y < Size; y++)
        {
            var i = PaddedIndex(y, z);
            var r = rows[i];
            var center = (r >> 1) & RowBits;
            if (center == 0) continue;
            any = true;

            var posX = ((r & ~(r >> 1)) >> 1) & RowBits;
            var negX = ((r & ~(r << 1)) >> 1) & RowBits;
            var posY = center & ~(rows[i + 1] >> 1);
            var negY = center & ~(rows[i - 1] >> 1);
            var posZ = center & ~(rows[i + Padded] >> 1);
            var negZ = center & ~(rows[i - Padded] >> 1);

            slices[(int)FaceDirection.PositiveY * dirStride + y * Size + z] = (ushort)posY;
            slices[(int)FaceDirection.NegativeY * dirStride + y * Size + z] = (ushort)negY;
            slices[(int)FaceDirection.PositiveZ * dirStride + z * Size + y] = (ushort)posZ;
            slices[(int)FaceDirection.NegativeZ * dirStride + z * Size + y] = (ushort)negZ;
            ScatterTransposed(posX, y, z, slices.Slice((int)FaceDirection.PositiveX * dirStride, dirStride));
            ScatterTransposed(negX, y, z, slices.Slice((int)FaceDirection.NegativeX * dirStride, dirStride));
        }

        return any;
    }

    // Bit x of a row along x becomes bit y of row z in slice x.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScatterTransposed(uint bitsAlongX, int y, int z, Span<ushort> xSlices)
    {
        while (bitsAlongX != 0)
        {
            var x = BitOperations.TrailingZeroCount(bitsAlongX);
            bitsAlongX &= bitsAlongX - 1;
            xSlices[x * Size + z] |= (ushort)(1 << y);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeSlice(ReadOnlySpan<uint> colors, Span<ushort> mask, FaceDirection direction, int slice, bool oneColourOnly,
        DirectionGeometry output)
    {
        var (sliceStride, uStride, rStride) = Strides(direction);
        var sliceBase = slice * sliceStride;
        for (var r0 = 0; r0 < Size; r0++)
        {
            while (mask[r0] != 0)
            {
                var row = (uint)mask[r0];
                var u0 = BitOperations.TrailingZeroCount(row);
                var u1 = u0 + BitOperations.TrailingZeroCount(~(row >> u0));
                var first = colors[sliceBase + r0 * rStride + u0 * uStride];
                if (oneColourOnly) u1 = SameColourEnd(colors, first, sliceBase + r0 * rStride, u0, u1, uStride);
                var run = (ushort)(((1 << (u1 - u0)) - 1) << u0);

                var r1 = r0 + 1;
                while (r1 < Size && (mask[r1] & run) == run
                    && (!oneColourOnly || SameColourEnd(colors, first, sliceBase + r1 * rStride, u0, u1, uStride) == u1)) r1++;

                for (var r = r0; r < r1; r++) mask[r] &= (ushort)~run;
                EmitQuad(direction, slice, u0, u1, r0, r1, OneColour(colors, sliceBase, u0, u1, r0, r1, uStride, rStride), output);
            }
        }
    }

    // Where the cells of one row from u0 stop having the given colour, by u1 at the latest.
    private static int SameColourEnd(ReadOnlySpan<uint> colors, uint color, int rowBase, int u0, int u1, int uStride)
    {
        var u = u0;
        while (u < u1 && colors[rowBase + u * uStride] == color) u++;
        return u;
    }

    // The colour every cube of the quad has, or 0 when they differ (no cube is colour 0).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint OneColour(ReadOnlySpan<uint> colors, int sliceBase, int u0, int u1, int r0, int r1, int uStride, int rStride)
    {
        var color = colors[sliceBase + r0 * rStride + u0 * uStride];
        for (var r = r0; r < r1; r++)
        for (var u = u0; u < u1; u++)
            if (colors[sliceBase + r * rStride + u * uStride] != color) return 0;
        return color;
    }

    private static (int Slice, int U, int R) Strides(FaceDirection direction) => direction.Axis() switch
    {
        0 => (1, Size, Size * Size),
        1 => (Size, 1, Size * Size),
        _ => (Size * Size, 1, Size),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EmitQuad(FaceDirection direction, int slice, int u0, int u1, int r0, int r1, uint color, DirectionGeometry output)
    {
        var plane = direction.IsPositive() ? slice + 1 : slice;
        var axis = direction.Axis();
        var a = Corner(axis, plane, u0, r0);
        var b = Corner(axis, plane, u1, r0);
        var c = Corner(axis, plane, u1, r1);
        var d = Corner(axis, plane, u0, r1);
        // (a, b, c, d) turns about +x for x faces, -y for y faces and +z for z faces; the faces that would
        // then turn about their own normal are reversed so every face turns against its normal.
        if (direction is FaceDirection.PositiveX or FaceDirection.NegativeY or FaceDirection.PositiveZ)
            output.AddQuad(a, d, c, b, color);
        else
            output.AddQuad(a, b, c, d, color);
    }

    // A chunk-local corner packed as x | y << 8 | z << 16.
    private static uint Corner(int axis, int plane, int u, int r) => (uint)(axis switch
    {
        0 => plane | u << 8 | r << 16,
        1 => u | plane << 8 | r << 16,
        _ => u | r << 8 | plane << 16,
    });
}
