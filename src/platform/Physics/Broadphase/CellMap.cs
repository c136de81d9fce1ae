using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform.Physics;

/// <summary>
/// One item listed in its cell with a copy of its bounds, so testing a cell reads only its contiguous entries.
/// The item itself sits at the same index of a parallel array, read only for items a query reports.
/// </summary>
internal struct CellEntry
{
    public Bounds Bounds;
    /// <summary>Item handle in the low 27 bits, layer in the top 5.</summary>
    public int Key;
}

/// <summary>A cell's entries and, index for index, their items.</summary>
internal readonly ref struct CellView(ReadOnlySpan<CellEntry> entries, ReadOnlySpan<object> items)
{
    public readonly ReadOnlySpan<CellEntry> Entries = entries;
    public readonly ReadOnlySpan<object> Items = items;
}

/// <summary>
/// Sparse cell storage. Cells are found through an open-addressing hash map of bricks, each a block of cell headers
/// (2^BrickShift cells a side) sharing one lookup. A brick is one cell: bricks of 4x4x4 cost 512 bytes of headers
/// (2x2x2, 64) for a lone item, which a scene of single cubes scattered over a wide span pays for every cube, while a
/// query that looks each cell up costs a few hundred nanoseconds more (see the grid benchmarks). Each cell's entries live in a pooled buffer
/// carved into power-of-two blocks; there is no object per cell or brick.
/// </summary>
internal sealed class CellMap
{
    public const int BrickShift = 0;
    public const int CellsPerBrick = 1 << (3 * BrickShift);
    private const int LocalMask = (1 << BrickShift) - 1;

    // Brick coordinates are packed 21 bits per axis.
    public const int KeyBits = 21;
    public const int KeyBias = 1 << (KeyBits - 1);

    private struct Slot
    {
        public long Key;   // brick key + 1; 0 marks an empty slot
        public int Brick;
    }

    private struct CellHeader
    {
        public int Offset;    // start of the cell's block in the pool
        public int CountCap;  // count in the low 26 bits, size class of the block in the high 6
    }

    // Block sizes step by about 1.5 (1, 2, 3, 4, 6, 8, 12, ...) so a cell wastes at most a third of its block.
    private const int CountBits = 26;
    private const int CountMask = (1 << CountBits) - 1;
    private const int MaxClasses = 1 << (32 - CountBits);

    private Slot[] _slots = new Slot[16];
    private int _mask = 15;

    private CellHeader[] _headers = new CellHeader[4 * CellsPerBrick];
    private int[] _brickFill = new int[4];    // non-empty cells per brick
    private long[] _brickKeys = new long[4];
    private int _brickTop;
    private int[] _freeBricks = new int[4];
    private int _freeBrickCount;
    private int _brickCount;

    // Kept apart from the items so the entry pool holds no references: it is denser to scan and the
    // collector need not trace it.
    private CellEntry[] _pool = new CellEntry[256];
    private object[] _items = new object[256];
    private int _poolTop;
    private readonly int[] _freeHead = CreateFreeHeads();

    /// <summary>Number of bricks holding at least one entry.</summary>
    public int BrickCount => _brickCount;

    /// <summary>Bytes held by the map, the brick headers and the entry pool.</summary>
    public long AllocatedBytes =>
        (long)_slots.Length * Unsafe.SizeOf<Slot>()
        + (long)_headers.Length * Unsafe.SizeOf<CellHeader>()
        + (long)_brickFill.Length * (sizeof(int) + sizeof(long))
        + (long)_freeBricks.Length * sizeof(int)
        + (long)_pool.Length * (Unsafe.SizeOf<CellEntry>() + IntPtr.Size);

    private static int[] CreateFreeHeads()
    {
        var heads = new int[MaxClasses];
        Array.Fill(heads, -1);
        return heads;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long BrickKey(int cx, int cy, int cz) =>
        ((long)((cx >> BrickShift) + KeyBias) << (2 * KeyBits))
        | ((long)((cy >> BrickShift) + KeyBias) << KeyBits)
        | (long)((cz >> BrickShift) + KeyBias);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Local(int cx, int cy, int cz) =>
        ((cx & LocalMask) << (2 * BrickShift)) | ((cy & LocalMask) << BrickShift) | (cz & LocalMask);

    /// <summary>The brick's first cell coordinates.</summary>
    public static (int X, int Y, int Z) BrickOrigin(long key) => (
        ((int)(key >> (2 * KeyBits)) - KeyBias) << BrickShift,
        ((int)((key >> KeyBits) & ((1 << KeyBits) - 1)) - KeyBias) << BrickShift,
        ((int)(key & ((1 << KeyBits) - 1)) - KeyBias) << BrickShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long stored)
    {
        // Murmur finaliser: neighbouring bricks differ only in low bits of each packed field.
        var k = (ulong)stored;
        k ^= k >> 33;
        k *= 0xff51afd7ed558ccdUL;
        k ^= k >> 33;
        return (int)k;
    }

    /// <summary>The brick index for the key, or -1 when the brick holds nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int FindBrick(long key)
    {
        var stored = key + 1;
        var slots = _slots;
        var i = Hash(stored) & _mask;
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Key == stored) return slot.Brick;
            if (slot.Key == 0) return -1;
            i = (i + 1) & _mask;
        }
    }

    /// <summary>Asks the processor to start loading the cell's entries, so several cells' misses overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(int brick, int local)
    {
        if (!Sse.IsSupported) return;
        ref var header = ref _headers[brick * CellsPerBrick + local];
        var count = header.CountCap & CountMask;
        if (count == 0) return;
        // Prefetching a stale address after the pool moves is harmless.
        var first = (byte*)Unsafe.AsPointer(ref _pool[header.Offset]);
        var bytes = count * Unsafe.SizeOf<CellEntry>();
        for (var b = 0; b < bytes; b += 64) Sse.Prefetch0(first + b);
        var items = (byte*)Unsafe.AsPointer(ref _items[header.Offset]);
        for (var b = 0; b < count * IntPtr.Size; b += 64) Sse.Prefetch0(items + b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellView Cell(int brick, int local)
    {
        ref var header = ref _headers[brick * CellsPerBrick + local];
        var count = header.CountCap & CountMask;
        return new CellView(new ReadOnlySpan<CellEntry>(_pool, header.Offset, count), new ReadOnlySpan<object>(_items, header.Offset, count));
    }

    public void Add(int cx, int cy, int cz, in CellEntry entry, object item)
    {
        var brick = FindBrick(BrickKey(cx, cy, cz));
        if (brick < 0) brick = CreateBrick(BrickKey(cx, cy, cz));

        ref var header = ref _headers[brick * CellsPerBrick + Local(cx, cy, cz)];
        var count = header.CountCap & CountMask;
        var sizeClass = (int)((uint)header.CountCap >> CountBits);
        if (count == 0)
        {
            header.Offset = Allocate(0);
            sizeClass = 0;
            _brickFill[brick]++;
        }
        else if (count == ClassSize(sizeClass))
        {
            if (count == CountMask || sizeClass + 1 == MaxClasses) throw new InvalidOperationException("Too many items in one grid cell.");
            var offset = Allocate(sizeClass + 1);
            Array.Copy(_pool, header.Offset, _pool, offset, count);
            Array.Copy(_items, header.Offset, _items, offset, count);
            Free(header.Offset, sizeClass);
            header.Offset = offset;
            sizeClass++;
        }
        _pool[header.Offset + count] = entry;
        _items[header.Offset + count] = item;
        header.CountCap = (count + 1) | (sizeClass << CountBits);
    }

    /// <summary>Removes the entry with this key by swapping the cell's last entry into its place; returns its item.</summary>
    public object Remove(int cx, int cy, int cz, int key)
    {
        var brick = FindBrick(BrickKey(cx, cy, cz));
        if (brick < 0) throw new InvalidOperationException("Grid brick missing on remove.");
        ref var header = ref _headers[brick * CellsPerBrick + Local(cx, cy, cz)];
        var count = header.CountCap & CountMask;
        var at = IndexOf(header.Offset, count, key);
        var item = _items[header.Offset + at];
        _pool[header.Offset + at] = _pool[header.Offset + count - 1];
        _items[header.Offset + at] = _items[header.Offset + count - 1];
        // Clear the vacated slot so the pool does not keep the item alive.
        _items[header.Offset + count - 1] = null!;
        count--;
        if (count > 0)
        {
            header.CountCap = count | (header.CountCap & ~CountMask);
            return item;
        }

        Free(header.Offset, (int)((uint)header.CountCap >> CountBits));
        header = default;
        if (--_brickFill[brick] == 0) DeleteBrick(brick);
        return item;
    }

    /// <summary>Rewrites the bounds stored with the entry, for moves that keep an item in the same cells.</summary>
    public void SetBounds(int cx, int cy, int cz, int key, in Bounds bounds)
    {
        var brick = FindBrick(BrickKey(cx, cy, cz));
        if (brick < 0) throw new InvalidOperationException("Grid brick missing on update.");
        ref var header = ref _headers[brick * CellsPerBrick + Local(cx, cy, cz)];
        _pool[header.Offset + IndexOf(header.Offset, header.CountCap & CountMask, key)].Bounds = bounds;
    }

    public Bounds GetBounds(int cx, int cy, int cz, int key)
    {
        var brick = FindBrick(BrickKey(cx, cy, cz));
        if (brick < 0) throw new InvalidOperationException("Grid brick missing.");
        ref var header = ref _headers[brick * CellsPerBrick + Local(cx, cy, cz)];
        return _pool[header.Offset + IndexOf(header.Offset, header.CountCap & CountMask, key)].Bounds;
    }

    private int IndexOf(int offset, int count, int key)
    {
        var pool = _pool;
        for (var i = 0; i < count; i++)
            if (pool[offset + i].Key == key) return i;
        throw new InvalidOperationException("Grid entry missing.");
    }

    /// <summary>Every occupied brick by key and index; used when a query box covers more cells than are occupied.</summary>
    public int BrickTop => _brickTop;

    public bool TryGetBrick(int brick, out long key)
    {
        key = _brickKeys[brick];
        return _brickFill[brick] > 0;
    }

    private int CreateBrick(long key)
    {
        if ((_brickCount + 1) * 4 > _slots.Length * 3) Grow();

        int brick;
        if (_freeBrickCount > 0) brick = _freeBricks[--_freeBrickCount];
        else
        {
            if (_brickTop == _brickFill.Length)
            {
                // Headers are 512 bytes a brick; modest growth keeps the unused tail small.
                var size = _brickTop + Math.Max(4, _brickTop / 4);
                Array.Resize(ref _brickFill, size);
                Array.Resize(ref _brickKeys, size);
                Array.Resize(ref _headers, size * CellsPerBrick);
            }
            brick = _brickTop++;
        }
        _brickKeys[brick] = key;
        _brickFill[brick] = 0;

        var stored = key + 1;
        var i = Hash(stored) & _mask;
        while (_slots[i].Key != 0) i = (i + 1) & _mask;
        _slots[i] = new Slot { Key = stored, Brick = brick };
        _brickCount++;
        return brick;
    }

    // Backward-shift deletion keeps probe chains intact without tombstones.
    private void DeleteBrick(int brick)
    {
        var stored = _brickKeys[brick] + 1;
        var slots = _slots;
        var i = Hash(stored) & _mask;
        while (slots[i].Key != stored) i = (i + 1) & _mask;

        var j = i;
        while (true)
        {
            j = (j + 1) & _mask;
            if (slots[j].Key == 0) break;
            var home = Hash(slots[j].Key) & _mask;
            var stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            slots[i] = slots[j];
            i = j;
        }
        slots[i] = default;
        _brickCount--;

        if (_freeBrickCount == _freeBricks.Length) Array.Resize(ref _freeBricks, _freeBrickCount * 2);
        _freeBricks[_freeBrickCount++] = brick;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new Slot[old.Length * 2];
        _mask = _slots.Length - 1;
        foreach (var slot in old)
        {
            if (slot.Key == 0) continue;
            var i = Hash(slot.Key) & _mask;
            while (_slots[i].Key != 0) i = (i + 1) & _mask;
            _slots[i] = slot;
        }
    }

    private static int ClassSize(int sizeClass) =>
        sizeClass == 0 ? 1 : (sizeClass & 1) == 1 ? 1 << ((sizeClass + 1) >> 1) : 3 << ((sizeClass >> 1) - 1);

    private int Allocate(int sizeClass)
    {
        var head = _freeHead[sizeClass];
        if (head >= 0)
        {
            _freeHead[sizeClass] = _pool[head].Key;
            return head;
        }
        var size = ClassSize(sizeClass);
        if (_poolTop + size > _pool.Length)
        {
            // 1.25x growth keeps the unused tail of a large pool small; copies stay amortised O(1) per entry.
            var newLength = Math.Max((long)_pool.Length * 5 / 4, (long)_poolTop + size);
            if (newLength > Array.MaxLength) newLength = Array.MaxLength;
            if (_poolTop + size > newLength) throw new InvalidOperationException("Grid cell pool is full.");
            Array.Resize(ref _pool, (int)newLength);
            Array.Resize(ref _items, (int)newLength);
        }
        var offset = _poolTop;
        _poolTop += size;
        return offset;
    }

    // A freed block stores the next free block of its size in its first entry's key.
    private void Free(int offset, int sizeClass)
    {
        Array.Clear(_items, offset, ClassSize(sizeClass));
        _pool[offset].Key = _freeHead[sizeClass];
        _freeHead[sizeClass] = offset;
    }
}
