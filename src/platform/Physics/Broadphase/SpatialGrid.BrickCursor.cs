using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

// A small cache of looked-up bricks that the ray walk and the sphere query share.
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>
    /// Remembers recently looked-up bricks, one slot per parity of brick coordinates, so a walk over a cell and
    /// its neighbours costs about one hash probe per brick.
    /// </summary>
    private struct BrickCursor(CellMap cells)
    {
        private BrickSlots _keys;
        private BrickSlots _bricks;
        private int _valid;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public CellView Cell(int x, int y, int z)
        {
            var brick = Brick(x, y, z);
            return brick < 0 ? default : cells.Cell(brick, CellMap.Local(x, y, z));
        }

        public void Prefetch(int x, int y, int z)
        {
            var brick = Brick(x, y, z);
            if (brick >= 0) cells.Prefetch(brick, CellMap.Local(x, y, z));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Brick(int x, int y, int z)
        {
            var key = CellMap.BrickKey(x, y, z);
            var slot = (int)((key & 1) | ((key >> (CellMap.KeyBits - 1)) & 2) | ((key >> (2 * CellMap.KeyBits - 2)) & 4));
            if ((_valid & (1 << slot)) != 0 && _keys[slot] == key) return (int)_bricks[slot];
            var brick = cells.FindBrick(key);
            _keys[slot] = key;
            _bricks[slot] = brick;
            _valid |= 1 << slot;
            return brick;
        }
    }

    [InlineArray(8)]
    private struct BrickSlots
    {
        private long _element;
    }
}
