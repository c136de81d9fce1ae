using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

// One level of the grid: its cells, their occupied range and how far listed boxes reach out of them.
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>One loose grid of uniform cells: items listed by centre, queries widened by the reach.</summary>
    internal sealed partial class GridLevel(float cellSize)
    {
        internal readonly record struct Int3(int X, int Y, int Z);

        private const float CoordLimit = CellMap.KeyBias - 8;
        // Allowance for rounding between the reach recorded at insertion and the positions queries compute.
        private const float ReachPad = 1e-4f;

        public readonly CellMap Cells = new();
        private readonly float _cs = cellSize;
        private readonly float _ic = 1f / cellSize;
        public int Items;

        /// <summary>
        /// World position of the corner of cell (0, 0, 0), taken from the first box listed while the level is empty.
        /// Boxes of one size laid on a lattice, like a voxel model's, then line up with the cell faces and reach
        /// hardly out of their cells, which keeps queries narrow.
        /// </summary>
        public Vector3 Origin;

        // Listing-cell range and, per axis, how far (in cells) any box reaches beyond its cell; both only grow
        // until the level is empty again.
        private int _minX = int.MaxValue, _minY = int.MaxValue, _minZ = int.MaxValue;
        private int _maxX = int.MinValue, _maxY = int.MinValue, _maxZ = int.MinValue;
        private Vector3 _reach;

        public bool TryCell(in Bounds b, out Int3 cell) => TryCell(b, Origin, _ic, out cell);

        public static bool TryCell(in Bounds b, Vector3 origin, float inv, out Int3 cell)
        {
            var c = (b.Min * 0.5f + b.Max * 0.5f - origin) * inv;
            cell = default;
            if (!(MathF.Abs(c.X) <= CoordLimit && MathF.Abs(c.Y) <= CoordLimit && MathF.Abs(c.Z) <= CoordLimit)) return false;
            cell = new Int3((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            return true;
        }

        public void Add(Int3 cell, in CellEntry entry, object item, int[] entryAt)
        {
            Cells.Add(cell.X, cell.Y, cell.Z, entry, item, entryAt);
            Items++;
            _minX = Math.Min(_minX, cell.X); _minY = Math.Min(_minY, cell.Y); _minZ = Math.Min(_minZ, cell.Z);
            _maxX = Math.Max(_maxX, cell.X); _maxY = Math.Max(_maxY, cell.Y); _maxZ = Math.Max(_maxZ, cell.Z);
            GrowReach(cell, entry.Bounds);
        }

        /// <summary>
        /// The cell listing the entry at this offset. Its bounds give it: the origin and cell size it was placed by
        /// stay as they are while the level holds anything.
        /// </summary>
        public Int3 CellOf(int offset)
        {
            TryCell(Cells.Entry(offset).Bounds, out var cell);
            return cell;
        }

        public object Remove(int offset, int[] entryAt)
        {
            var cell = CellOf(offset);
            var item = Cells.Remove(cell.X, cell.Y, cell.Z, offset, entryAt);
            if (--Items > 0) return item;
            _minX = _minY = _minZ = int.MaxValue;
            _maxX = _maxY = _maxZ = int.MinValue;
            _reach = Vector3.Zero;
            return item;
        }

        public void Rewrite(Int3 cell, int offset, in Bounds bounds)
        {
            Cells.Entry(offset).Bounds = bounds;
            GrowReach(cell, bounds);
        }

        private void GrowReach(Int3 cell, in Bounds b)
        {
            var lo = new Vector3(cell.X, cell.Y, cell.Z);
            var below = lo - (b.Min - Origin) * _ic;
            var above = (b.Max - Origin) * _ic - (lo + Vector3.One);
            _reach = Vector3.Max(_reach, Vector3.Max(below, above));
        }

        private static int Clamp(float value, int min, int max) =>
            value <= min ? min : value >= max ? max : (int)value;
    }
}
