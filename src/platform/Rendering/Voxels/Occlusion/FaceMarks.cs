namespace Platform.Rendering;

/// <summary>
/// Which cell faces some view ray met first: per chunk and direction 16 slices of 16 rows of 16 bits (the layout
/// of <see cref="QuadFootprint"/>), and the list of chunks with any mark. Rays of one cast set marks from many
/// threads at once with atomic ors; a set is read only once the cast that fills it has ended.
/// </summary>
internal sealed class FaceMarks
{
    /// <summary>Marks of one chunk: per direction 16 slices of 16 rows of 16 bits.</summary>
    public const int PerChunk = FaceDirections.Count * 256;

    private readonly uint[]?[] _marks;
    private readonly int[] _seenFlag;
    private readonly int[] _seen;
    private int _seenCount;

    public FaceMarks(int chunkCount)
    {
        _marks = new uint[]?[chunkCount];
        _seenFlag = new int[chunkCount];
        _seen = new int[chunkCount];
    }

    /// <summary>Chunks with at least one marked face since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<int> SeenChunks => _seen.AsSpan(0, _seenCount);

    public bool IsSeen(int chunkIndex) => _seenFlag[chunkIndex] != 0;

    /// <summary>The marks of a seen chunk for one direction.</summary>
    public ReadOnlySpan<uint> Of(int chunkIndex, FaceDirection direction) =>
        _marks[chunkIndex].AsSpan((int)direction * 256, 256);

    public long ApproximateBytes
    {
        get
        {
            long total = (long)_marks.Length * IntPtr.Size + _seenFlag.Length * 8L;
            foreach (var m in _marks)
                if (m != null) total += PerChunk * sizeof(uint);
            return total;
        }
    }

    /// <summary>Forgets every mark.</summary>
    public void Clear()
    {
        foreach (var chunk in SeenChunks)
        {
            Array.Clear(_marks[chunk]!);
            _seenFlag[chunk] = 0;
        }
        _seenCount = 0;
    }

    /// <summary>The marks of a chunk to set with <see cref="Set"/>: allocated if need be, and listed as seen.</summary>
    public uint[] Chunk(int chunkIndex)
    {
        var marks = _marks[chunkIndex] ?? Allocate(chunkIndex);
        See(chunkIndex);
        return marks;
    }

    /// <summary>Marks the face of cell (x, y, z) in a direction, in the marks of the cell's chunk.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Set(uint[] chunk, int x, int y, int z, FaceDirection direction)
    {
        var (slice, row, bit) = Place(x, y, z, direction);
        Or(ref chunk[(int)direction * 256 + slice * 16 + row], 1u << bit);
    }

    /// <summary>
    /// Marks a face and the four beside it on its plane when they lie in the same chunk; returns false (marking
    /// nothing) when some neighbour lies in another chunk.
    /// </summary>
    public static bool SetWithNeighbours(uint[] chunk, int x, int y, int z, FaceDirection direction)
    {
        var (slice, row, bit) = Place(x, y, z, direction);
        if (bit is 0 or 15 || row is 0 or 15) return false;
        var at = (int)direction * 256 + slice * 16 + row;
        Or(ref chunk[at], 7u << (bit - 1));
        Or(ref chunk[at - 1], 1u << bit);
        Or(ref chunk[at + 1], 1u << bit);
        return true;
    }

    // Slice, row and bit of a cell's face in its direction's marks.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static (int Slice, int Row, int Bit) Place(int x, int y, int z, FaceDirection direction)
    {
        int lx = x & 15, ly = y & 15, lz = z & 15;
        return direction.Axis() switch
        {
            0 => (lx, lz, ly),
            1 => (ly, lz, lx),
            _ => (lz, ly, lx),
        };
    }

    private static void Or(ref uint word, uint bits)
    {
        if ((Volatile.Read(ref word) & bits) != bits) Interlocked.Or(ref word, bits);
    }

    private void See(int chunkIndex)
    {
        if (Volatile.Read(ref _seenFlag[chunkIndex]) == 0 && Interlocked.Exchange(ref _seenFlag[chunkIndex], 1) == 0)
            _seen[Interlocked.Increment(ref _seenCount) - 1] = chunkIndex;
    }

    private uint[] Allocate(int chunkIndex)
    {
        var fresh = new uint[PerChunk];
        return Interlocked.CompareExchange(ref _marks[chunkIndex], fresh, null) ?? fresh;
    }
}
