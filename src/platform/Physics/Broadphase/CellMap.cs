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
    public const int HandleBits = 27;
    public const int HandleMask = (1 << HandleBits) - 1;

    /// <summary>Item handle in the low 27 bits, layer in the top 5.</summary>
    public int Key;

    public readonly int Handle => Key & HandleMask;
}

/// <summary>A cell's entries and, index for index, their items.</summary>
internal readonly ref struct CellView(ReadOnlySpan<CellEntry> entries, ReadOnlySpan<object> items)
{
    public readonly ReadOnlySpan<CellEntry> Entries = entries;
    public readonly ReadOnlySpan<object> Items = items;
}

/// <summary>
/// Sparse cell storage: an open-addressing hash map from a cell's coordinates to where its entries lie. The map's
/// slot is the cell's whole record (16 bytes, the key and its block), so a scene of single cubes scattered over a
/// wide span pays one slot a cube and a lookup is one probe sequence. Each cell's entries live in a pooled buffer
/// carved into power-of-two-ish blocks; there is no object per cell. The map keeps each handle's entry offset
/// up to date in an array the grid passes in, so the grid finds an item's entry, and from its bounds its cell,
/// without keeping the cell itself.
/// </summary>
internal sealed class CellMap
{
    // Cell coordinates are packed 21 bits per axis.
    public const int KeyBits = 21;
    public const int KeyBias = 1 << (KeyBits - 1);

    private struct Slot
    {
        public long Key;      // cell key + 1; 0 marks an empty slot
        public int Offset;    // start of the cell's block in the pool
        public int CountCap;  // count in the low 26 bits, size class of the block in the high 6
    }

    // Block sizes step by about 1.5 (1, 2, 3, 4, 6, 8, 12, ...) so a cell wastes at most a third of its block.
    private const int CountBits = 26;
    private const int CountMask = (1 << CountBits) - 1;
    private const int MaxClasses = 1 << (32 - CountBits);

    private Slot[] _slots = new Slot[16];
    private int _mask = 15;
    private int _cellCount;

    // Kept apart from the items so the entry pool holds no references: it is denser to scan and the
    // collector need not trace it.
    private CellEntry[] _pool = new CellEntry[256];
    private object[] _items = new object[256];
    private int _poolTop;
    private readonly int[] _freeHead = CreateFreeHeads();

    /// <summary>Number of cells holding at least one entry.</summary>
    public int CellCount => _cellCount;

    /// <summary>Bytes held by the map and the entry pool.</summary>
    public long AllocatedBytes =>
        (long)_slots.Length * Unsafe.SizeOf<Slot>() + (long)_pool.Length * (Unsafe.SizeOf<CellEntry>() + IntPtr.Size);

    /// <summary>Shortens the entry pool to the entries in use.</summary>
    public void TrimExcess()
    {
        var size = Math.Max(_poolTop, 16);
        Array.Resize(ref _pool, size);
        Array.Resize(ref _items, size);
    }

    private static int[] CreateFreeHeads()
    {
        var heads = new int[MaxClasses];
        Array.Fill(heads, -1);
        return heads;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CellKey(int cx, int cy, int cz) =>
        ((long)(cx + KeyBias) << (2 * KeyBits)) | ((long)(cy + KeyBias) << KeyBits) | (long)(cz + KeyBias);

    /// <summary>The cell coordinates a key packs.</summary>
    public static (int X, int Y, int Z) CellOf(long key) => (
        (int)(key >> (2 * KeyBits)) - KeyBias,
        (int)((key >> KeyBits) & ((1 << KeyBits) - 1)) - KeyBias,
        (int)(key & ((1 << KeyBits) - 1)) - KeyBias);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long stored)
    {
        // Murmur finaliser: neighbouring cells differ only in low bits of each packed field.
        var k = (ulong)stored;
        k ^= k >> 33;
        k *= 0xff51afd7ed558ccdUL;
        k ^= k >> 33;
        return (int)k;
    }

    /// <summary>
    /// The slot of the cell with this key, or -1 when the cell holds nothing. A slot stays the cell's until the map
    /// is next changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(long key)
    {
        var stored = key + 1;
        var slots = _slots;
        var i = Hash(stored) & _mask;
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Key == stored) return i;
            if (slot.Key == 0) return -1;
            i = (i + 1) & _mask;
        }
    }

    /// <summary>Asks the processor to start loading the cell's entries, so several cells' misses overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(int slot)
    {
        if (!Sse.IsSupported) return;
        ref var cell = ref _slots[slot];
        var count = cell.CountCap & CountMask;
        // Prefetching a stale address after the pool moves is harmless.
        var first = (byte*)Unsafe.AsPointer(ref _pool[cell.Offset]);
        var bytes = count * Unsafe.SizeOf<CellEntry>();
        for (var b = 0; b < bytes; b += 64) Sse.Prefetch0(first + b);
        var items = (byte*)Unsafe.AsPointer(ref _items[cell.Offset]);
        for (var b = 0; b < count * IntPtr.Size; b += 64) Sse.Prefetch0(items + b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CellView Cell(int slot)
    {
        ref var cell = ref _slots[slot];
        var count = cell.CountCap & CountMask;
        return new CellView(new ReadOnlySpan<CellEntry>(_pool, cell.Offset, count), new ReadOnlySpan<object>(_items, cell.Offset, count));
    }

    /// <summary>Lists the entry in its cell; <paramref name="entryAt"/> learns where it and any entry moved with it now lie.</summary>
    public void Add(int cx, int cy, int cz, in CellEntry entry, object item, int[] entryAt)
    {
        var key = CellKey(cx, cy, cz);
        var at = Find(key);
        if (at < 0) at = Insert(key);

        ref var cell = ref _slots[at];
        var count = cell.CountCap & CountMask;
        var sizeClass = (int)((uint)cell.CountCap >> CountBits);
        if (count == 0)
        {
            cell.Offset = Allocate(0);
            sizeClass = 0;
        }
        else if (count == ClassSize(sizeClass))
        {
            if (count == CountMask || sizeClass + 1 == MaxClasses) throw new InvalidOperationException("Too many items in one grid cell.");
            var offset = Allocate(sizeClass + 1);
            Array.Copy(_pool, cell.Offset, _pool, offset, count);
            Array.Copy(_items, cell.Offset, _items, offset, count);
            for (var i = 0; i < count; i++) entryAt[_pool[offset + i].Handle] = offset + i;
            Free(cell.Offset, sizeClass);
            cell.Offset = offset;
            sizeClass++;
        }
        _pool[cell.Offset + count] = entry;
        _items[cell.Offset + count] = item;
        entryAt[entry.Handle] = cell.Offset + count;
        cell.CountCap = (count + 1) | (sizeClass << CountBits);
    }

    /// <summary>
    /// Removes the entry at this offset, listed in this cell, by moving the cell's last entry into its place (which
    /// <paramref name="entryAt"/> learns); returns its item.
    /// </summary>
    public object Remove(int cx, int cy, int cz, int offset, int[] entryAt)
    {
        var at = Find(CellKey(cx, cy, cz));
        if (at < 0) throw new InvalidOperationException("Grid cell missing on remove.");
        ref var cell = ref _slots[at];
        var count = cell.CountCap & CountMask;
        var index = offset - cell.Offset;
        if ((uint)index >= (uint)count) throw new InvalidOperationException("Grid entry missing.");
        var item = _items[offset];
        var last = cell.Offset + count - 1;
        _pool[offset] = _pool[last];
        _items[offset] = _items[last];
        entryAt[_pool[offset].Handle] = offset;
        // Clear the vacated slot so the pool does not keep the item alive.
        _items[last] = null!;
        count--;
        if (count > 0)
        {
            cell.CountCap = count | (cell.CountCap & ~CountMask);
            return item;
        }

        Free(cell.Offset, (int)((uint)cell.CountCap >> CountBits));
        Delete(at);
        return item;
    }

    /// <summary>The entry at this offset of the pool, as <c>entryAt</c> gives it for a handle.</summary>
    public ref CellEntry Entry(int offset) => ref _pool[offset];

    /// <summary>Number of slots; with <see cref="TryGetCell"/>, visits every occupied cell, for a query box that covers more cells than are occupied.</summary>
    public int SlotCount => _slots.Length;

    public bool TryGetCell(int slot, out long key)
    {
        key = _slots[slot].Key - 1;
        return key >= 0;
    }

    /// <summary>Makes an empty cell for the key and returns its slot.</summary>
    private int Insert(long key)
    {
        if ((_cellCount + 1) * 4 > _slots.Length * 3) Grow();
        var stored = key + 1;
        var i = Hash(stored) & _mask;
        while (_slots[i].Key != 0) i = (i + 1) & _mask;
        _slots[i] = new Slot { Key = stored };
        _cellCount++;
        return i;
    }

    // Backward-shift deletion keeps probe chains intact without tombstones.
    private void Delete(int i)
    {
        var slots = _slots;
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
        _cellCount--;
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
