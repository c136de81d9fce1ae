using System.Runtime.CompilerServices;

namespace Platform.Physics;

/// <summary>
/// Open-addressing hash map from a packed cell key to a small list of ints. The lists live in one pooled
/// buffer carved into power-of-two blocks, so a cell costs one 16-byte slot plus its block, with no per-cell object.
/// </summary>
internal sealed class CellMap
{
    private struct Slot
    {
        public long Key;      // cell key + 1; 0 marks an empty slot
        public int Offset;    // start of the cell's block in the pool
        public int CountCap;  // count in the low 27 bits, log2 of the block capacity in the high 5
    }

    private const int CountBits = 27;
    private const int CountMask = (1 << CountBits) - 1;
    private const int MaxClasses = 31;

    private Slot[] _slots = new Slot[64];
    private int _mask = 63;
    private int _count;

    private int[] _pool = new int[256];
    private int _poolTop;
    private readonly int[] _freeHead = CreateFreeHeads();

    /// <summary>Number of non-empty cells.</summary>
    public int Count => _count;

    /// <summary>Bytes held by the slot table and the list pool.</summary>
    public long AllocatedBytes => (long)_slots.Length * Unsafe.SizeOf<Slot>() + (long)_pool.Length * sizeof(int);

    private static int[] CreateFreeHeads()
    {
        var heads = new int[MaxClasses];
        Array.Fill(heads, -1);
        return heads;
    }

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

    private int Find(long stored)
    {
        var slots = _slots;
        var i = Hash(stored) & _mask;
        while (true)
        {
            var key = slots[i].Key;
            if (key == stored) return i;
            if (key == 0) return ~i;
            i = (i + 1) & _mask;
        }
    }

    /// <summary>The list stored for the cell, empty when the cell holds nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<int> Get(long key)
    {
        var stored = key + 1;
        var slots = _slots;
        var i = Hash(stored) & _mask;
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Key == stored) return new ReadOnlySpan<int>(_pool, slot.Offset, slot.CountCap & CountMask);
            if (slot.Key == 0) return default;
            i = (i + 1) & _mask;
        }
    }

    public void Add(long key, int value)
    {
        var stored = key + 1;
        var i = Find(stored);
        if (i < 0)
        {
            if ((_count + 1) * 4 > _slots.Length * 3)
            {
                Grow();
                i = Find(stored);
            }
            i = ~i;
            _slots[i] = new Slot { Key = stored, Offset = Allocate(0), CountCap = 0 };
            _count++;
        }

        ref var slot = ref _slots[i];
        var count = slot.CountCap & CountMask;
        var capLog = (int)((uint)slot.CountCap >> CountBits);
        if (count == 1 << capLog)
        {
            if (count == CountMask) throw new InvalidOperationException("Too many items in one grid cell.");
            var offset = Allocate(capLog + 1);
            Array.Copy(_pool, slot.Offset, _pool, offset, count);
            Free(slot.Offset, capLog);
            slot.Offset = offset;
            capLog++;
        }
        _pool[slot.Offset + count] = value;
        slot.CountCap = (count + 1) | (capLog << CountBits);
    }

    /// <summary>Removes one occurrence of the value by swapping the last entry into its place.</summary>
    public void Remove(long key, int value)
    {
        var i = Find(key + 1);
        if (i < 0) throw new InvalidOperationException("Grid cell missing on remove.");
        ref var slot = ref _slots[i];
        var count = slot.CountCap & CountMask;
        var capLog = (int)((uint)slot.CountCap >> CountBits);
        var list = _pool.AsSpan(slot.Offset, count);
        var at = list.IndexOf(value);
        if (at < 0) throw new InvalidOperationException("Grid entry missing on remove.");
        list[at] = list[count - 1];
        count--;
        if (count == 0)
        {
            Free(slot.Offset, capLog);
            RemoveSlot(i);
            return;
        }
        slot.CountCap = count | (capLog << CountBits);
    }

    /// <summary>Calls back for every non-empty cell; used when a query box covers more cells than are occupied.</summary>
    public void ForEach<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ICellVisitor
    {
        var slots = _slots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].Key == 0) continue;
            visitor.Visit(slots[i].Key - 1, new ReadOnlySpan<int>(_pool, slots[i].Offset, slots[i].CountCap & CountMask));
        }
    }

    // Backward-shift deletion keeps probe chains intact without tombstones.
    private void RemoveSlot(int i)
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
        _count--;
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

    private int Allocate(int capLog)
    {
        var head = _freeHead[capLog];
        if (head >= 0)
        {
            _freeHead[capLog] = _pool[head];
            return head;
        }
        var size = 1 << capLog;
        if (_poolTop + size > _pool.Length)
        {
            // 1.5x growth keeps the slack of a large pool moderate.
            var newLength = Math.Max((long)_pool.Length * 3 / 2, (long)_poolTop + size);
            if (newLength > Array.MaxLength) newLength = Array.MaxLength;
            if (_poolTop + size > newLength) throw new InvalidOperationException("Grid cell pool is full.");
            Array.Resize(ref _pool, (int)newLength);
        }
        var offset = _poolTop;
        _poolTop += size;
        return offset;
    }

    // A freed block stores the next free block of its size in its first int.
    private void Free(int offset, int capLog)
    {
        _pool[offset] = _freeHead[capLog];
        _freeHead[capLog] = offset;
    }
}

internal interface ICellVisitor
{
    void Visit(long key, ReadOnlySpan<int> entries);
}
