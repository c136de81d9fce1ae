using System.Runtime.CompilerServices;

namespace Platform.Physics;

// A small cache of looked-up cells that the ray walk and the sphere query share.
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>
    /// Remembers recently looked-up cells, one slot per parity of cell coordinates, so a walk that tests a cell and
    /// its neighbours, then moves on to one of them, probes the map about once per cell.
    /// </summary>
    private struct CellCursor(CellMap cells)
    {
        private CellSlots _keys;
        private CellSlots _slots;
        private int _valid;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public CellView Cell(int x, int y, int z)
        {
            var slot = Slot(x, y, z);
            return slot < 0 ? default : cells.Cell(slot);
        }

        public void Prefetch(int x, int y, int z)
        {
            var slot = Slot(x, y, z);
            if (slot >= 0) cells.Prefetch(slot);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Slot(int x, int y, int z)
        {
            var key = CellMap.CellKey(x, y, z);
            var parity = (int)((key & 1) | ((key >> (CellMap.KeyBits - 1)) & 2) | ((key >> (2 * CellMap.KeyBits - 2)) & 4));
            if ((_valid & (1 << parity)) != 0 && _keys[parity] == key) return (int)_slots[parity];
            var slot = cells.Find(key);
            _keys[parity] = key;
            _slots[parity] = slot;
            _valid |= 1 << parity;
            return slot;
        }
    }

    [InlineArray(8)]
    private struct CellSlots
    {
        private long _element;
    }
}
