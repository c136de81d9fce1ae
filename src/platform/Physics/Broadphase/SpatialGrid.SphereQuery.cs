using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

// The sphere overlap query: which boxes touch a sphere, and what touching means.
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>
    /// Adds to <paramref name="results"/> every item on the mask's layers whose box touches the sphere, once each.
    /// Touching includes meeting the sphere's surface exactly, and "exactly" forgives the rounding of coordinates:
    /// a box that meets the surface in exact arithmetic is found wherever it sits (see <see cref="TouchSlack"/>).
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius) || !IsFinite(center)) return;
        radius += TouchSlack(center, radius);
        var radiusSq = radius * radius;

        for (var i = 0; i < _oversizedCount; i++)
        {
            var h = _oversized[i];
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0 && SphereTouches(_oversizedBounds[i], center, radiusSq))
                results.Add(Unsafe.As<T>(_oversizedItems[i]));
        }

        var query = new SphereQuery(center, radiusSq, layerMask, results);
        for (var l = 0; l < _levelTop; l++)
            if (_levels[l] is { Items: > 0 } level) level.Overlap(center, radius, query);
    }

    internal readonly struct SphereQuery(Vector3 center, float radiusSq, int mask, List<T> results)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Scan(CellView cell)
        {
            var entries = cell.Entries;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var entry = ref entries[i];
                if ((mask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
                if (SphereTouches(entry.Bounds, center, radiusSq)) results.Add(Unsafe.As<T>(cell.Items[i]));
            }
        }
    }

    /// <summary>
    /// How far past the radius a box still counts as touching: a millionth of the coordinates' magnitude, about
    /// ten times the rounding of a box placed by a transform there (a cube two cells from the centre of an
    /// explosion meets its sphere exactly, and must not come and go with the model's position).
    /// </summary>
    internal static float TouchSlack(Vector3 center, float radius) =>
        1e-6f * (MathF.Max(MathF.Abs(center.X), MathF.Max(MathF.Abs(center.Y), MathF.Abs(center.Z))) + radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SphereTouches(in Bounds b, Vector3 center, float radiusSq)
    {
        var closest = Vector3.Clamp(center, b.Min, b.Max);
        return Vector3.DistanceSquared(closest, center) <= radiusSq;
    }

    internal sealed partial class GridLevel
    {
        /// <summary>
        /// Every listed box that touches the sphere's bounding box has its cell in the range widened by the reach.
        /// </summary>
        public void Overlap(Vector3 worldCenter, float radius, in SphereQuery query)
        {
            var center = worldCenter - Origin;
            var reach = _reach + new Vector3(ReachPad);
            var fLo = (center - new Vector3(radius)) * _ic - reach;
            var fHi = (center + new Vector3(radius)) * _ic + reach;
            float cx0 = MathF.Ceiling(fLo.X) - 1, cy0 = MathF.Ceiling(fLo.Y) - 1, cz0 = MathF.Ceiling(fLo.Z) - 1;
            float cx1 = MathF.Floor(fHi.X), cy1 = MathF.Floor(fHi.Y), cz1 = MathF.Floor(fHi.Z);
            if (cx0 > _maxX || cy0 > _maxY || cz0 > _maxZ || cx1 < _minX || cy1 < _minY || cz1 < _minZ) return;
            int x0 = Clamp(cx0, _minX, _maxX), y0 = Clamp(cy0, _minY, _maxY), z0 = Clamp(cz0, _minZ, _maxZ);
            int x1 = Clamp(cx1, _minX, _maxX), y1 = Clamp(cy1, _minY, _maxY), z1 = Clamp(cz1, _minZ, _maxZ);

            var cellCount = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cellCount > Cells.CellCount)
            {
                // A query box larger than the occupied set is cheaper to answer cell by cell.
                for (var slot = 0; slot < Cells.SlotCount; slot++)
                {
                    if (!Cells.TryGetCell(slot, out var key)) continue;
                    var (x, y, z) = CellMap.CellOf(key);
                    if (x >= x0 && x <= x1 && y >= y0 && y <= y1 && z >= z0 && z <= z1) query.Scan(Cells.Cell(slot));
                }
                return;
            }

            // Cells whose loose box (the cell widened by the reach) misses the sphere are skipped unread; in a
            // range several cells wide the corner cells usually do. The first pass only starts the loads, so
            // that in a large grid the cells' cache misses overlap instead of queueing one after another.
            var cursor = new CellCursor(Cells);
            var radiusSq = radius * radius;
            var widen = reach * _cs;
            for (var pass = 0; pass < 2; pass++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = AxisGap(center.X, x * _cs - widen.X, (x + 1) * _cs + widen.X);
                for (var y = y0; y <= y1; y++)
                {
                    var dxy = dx + AxisGap(center.Y, y * _cs - widen.Y, (y + 1) * _cs + widen.Y);
                    if (dxy > radiusSq) continue;
                    for (var z = z0; z <= z1; z++)
                    {
                        if (dxy + AxisGap(center.Z, z * _cs - widen.Z, (z + 1) * _cs + widen.Z) > radiusSq) continue;
                        if (pass == 0) cursor.Prefetch(x, y, z);
                        else query.Scan(cursor.Cell(x, y, z));
                    }
                }
            }
        }

        /// <summary>Squared distance from the coordinate to the interval [lo, hi] along one axis.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float AxisGap(float c, float lo, float hi)
        {
            var d = c < lo ? lo - c : c > hi ? c - hi : 0;
            return d * d;
        }
    }
}
