using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Physics;

// The ray cast: a slab test per box and a walk through each level's cells, nearest hit first.
public sealed partial class SpatialGrid<T> where T : class
{
    /// <summary>
    /// The nearest item along the ray within <paramref name="maxDistance"/> among the layers of the mask. The
    /// direction need not be normalised; distances are in world units. A ray starting inside a box hits it at
    /// distance 0 with the normal of the face its line entered through.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit<T> hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(maxDistance >= 0) || !(length > 0) || !float.IsFinite(length) || !IsFinite(origin)) return false;

        var ray = new RayState(origin, direction / length, maxDistance);

        for (var i = 0; i < _oversizedCount; i++)
        {
            var h = _oversized[i];
            if ((layerMask >> (_meta[h] & LayerBits) & 1) != 0) ray.Test(_oversizedBounds[i], _oversizedItems[i]);
        }

        // Finest first: it usually holds the near geometry, and its hit cuts the coarser walks short.
        for (var l = 0; l < _levelTop; l++)
            if (_levels[l] is { Items: > 0 } level) level.Walk(ref ray, layerMask);

        if (ray.BestItem is null) return false;
        var normal = Vector3.Zero;
        var axis = ray.BestAxis;
        normal[axis] = ray.Direction[axis] > 0 ? -1f : 1f;
        hit = new RayHit<T>(Unsafe.As<T>(ray.BestItem), ray.Best, origin + ray.Direction * ray.Best, normal);
        return true;
    }

    internal struct RayState
    {
        public readonly Vector3 Origin;
        public readonly Vector3 Direction;
        public readonly Vector3 Inverse;
        public float Best;
        public object? BestItem;
        public int BestAxis;

        public RayState(Vector3 origin, Vector3 direction, float maxDistance)
        {
            Origin = origin;
            Direction = direction;
            Inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            Best = maxDistance;
            BestItem = null;
            BestAxis = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Test(in Bounds b, object item)
        {
            if (Slab(b, Origin, Inverse, Best, out var t, out var axis) && (t < Best || BestItem is null))
            {
                Best = t;
                BestItem = item;
                BestAxis = axis;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Scan(CellView cell, int layerMask)
        {
            var entries = cell.Entries;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var entry = ref entries[i];
                if ((layerMask >> (int)((uint)entry.Key >> LayerShift) & 1) == 0) continue;
                Test(entry.Bounds, cell.Items[i]);
            }
        }
    }

    /// <summary>
    /// Slab test clipped to [0, limit]. Axes with an infinite inverse are parallel to the ray and only require
    /// the origin to lie within the slab. The axis returned is that of the entry face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(in Bounds b, Vector3 o, Vector3 inv, float limit, out float t, out int axis)
    {
        var tNear = float.NegativeInfinity;
        var tFar = limit;
        axis = 0;
        t = 0;

        if (float.IsInfinity(inv.X)) { if (o.X < b.Min.X || o.X > b.Max.X) return false; }
        else
        {
            var t1 = (b.Min.X - o.X) * inv.X;
            var t2 = (b.Max.X - o.X) * inv.X;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = t1;
            tFar = MathF.Min(tFar, t2);
        }

        if (float.IsInfinity(inv.Y)) { if (o.Y < b.Min.Y || o.Y > b.Max.Y) return false; }
        else
        {
            var t1 = (b.Min.Y - o.Y) * inv.Y;
            var t2 = (b.Max.Y - o.Y) * inv.Y;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear || float.IsNegativeInfinity(tNear)) { tNear = t1; axis = 1; }
            tFar = MathF.Min(tFar, t2);
        }

        if (float.IsInfinity(inv.Z)) { if (o.Z < b.Min.Z || o.Z > b.Max.Z) return false; }
        else
        {
            var t1 = (b.Min.Z - o.Z) * inv.Z;
            var t2 = (b.Max.Z - o.Z) * inv.Z;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear || float.IsNegativeInfinity(tNear)) { tNear = t1; axis = 2; }
            tFar = MathF.Min(tFar, t2);
        }

        if (tNear > tFar || tFar < 0) return false;
        t = tNear > 0 ? tNear : 0;
        return true;
    }

    internal sealed partial class GridLevel
    {
        /// <summary>
        /// 3D DDA from where the ray enters the occupied range (widened by one cell) until the best hit is certain.
        /// In each cell it also scans the neighbours whose boxes can reach the ray's stretch through the cell.
        /// </summary>
        public void Walk(ref RayState ray, int layerMask)
        {
            var cs = _cs;
            var ic = _ic;
            var reach = _reach + new Vector3(ReachPad);
            // Boxes reach less than a cell out of their own cell, so one extra cell around the range suffices.
            int wx0 = _minX - 1, wy0 = _minY - 1, wz0 = _minZ - 1, wx1 = _maxX + 1, wy1 = _maxY + 1, wz1 = _maxZ + 1;
            var pad = new Vector3(cs * 1e-3f);
            var region = new Bounds(new Vector3(wx0, wy0, wz0) * cs - pad, new Vector3(wx1 + 1, wy1 + 1, wz1 + 1) * cs + pad);
            var o = ray.Origin - Origin;
            if (!ClipInterval(region, o, ray.Inverse, ray.Best, out var tEnter, out var tRegionExit)) return;

            var d = ray.Direction;
            var inv = ray.Inverse;
            var fp = (o + d * tEnter) * ic;
            var x = Clamp(MathF.Floor(fp.X), wx0, wx1);
            var y = Clamp(MathF.Floor(fp.Y), wy0, wy1);
            var z = Clamp(MathF.Floor(fp.Z), wz0, wz1);

            var parallelX = float.IsInfinity(inv.X);
            var parallelY = float.IsInfinity(inv.Y);
            var parallelZ = float.IsInfinity(inv.Z);
            var stepX = d.X > 0 ? 1 : -1;
            var stepY = d.Y > 0 ? 1 : -1;
            var stepZ = d.Z > 0 ? 1 : -1;
            // Boundary times are recomputed from the cell index rather than accumulated, so long walks do not drift.
            int upX = stepX > 0 ? 1 : 0, upY = stepY > 0 ? 1 : 0, upZ = stepZ > 0 ? 1 : 0;
            var tNextX = parallelX ? float.PositiveInfinity : ((x + upX) * cs - o.X) * inv.X;
            var tNextY = parallelY ? float.PositiveInfinity : ((y + upY) * cs - o.Y) * inv.Y;
            var tNextZ = parallelZ ? float.PositiveInfinity : ((z + upZ) * cs - o.Z) * inv.Z;
            // How much earlier than a boundary crossing a box listed beyond it can be hit, per axis.
            var lead = reach * cs * Vector3.Abs(new Vector3(parallelX ? 0 : inv.X, parallelY ? 0 : inv.Y, parallelZ ? 0 : inv.Z));

            var cursor = new CellCursor(Cells);
            var prev = (X: 0, Y: 0, Z: 0); // offset of the cell the walk came from, zero at the start
            while (true)
            {
                var tExit = MathF.Min(tNextX, MathF.Min(tNextY, tNextZ));
                var exitAxis = tNextX <= tNextY && tNextX <= tNextZ ? 0 : tNextY <= tNextZ ? 1 : 2;
                var next = exitAxis == 0 ? (stepX, 0, 0) : exitAxis == 1 ? (0, stepY, 0) : (0, 0, stepZ);

                // Neighbours on a side where the ray's stretch comes within reach of the face.
                var tOut = MathF.Min(tExit, MathF.Min(tRegionExit, ray.Best));
                int loX = 0, hiX = 0, loY = 0, hiY = 0, loZ = 0, hiZ = 0;
                NearFaces(o.X, d.X, tEnter, tOut, ic, x, reach.X, ref loX, ref hiX);
                NearFaces(o.Y, d.Y, tEnter, tOut, ic, y, reach.Y, ref loY, ref hiY);
                NearFaces(o.Z, d.Z, tEnter, tOut, ic, z, reach.Z, ref loZ, ref hiZ);

                if ((loX | hiX | loY | hiY | loZ | hiZ) == 0)
                {
                    ray.Scan(cursor.Cell(x, y, z), layerMask);
                }
                else
                {
                    for (var dx = loX; dx <= hiX; dx++)
                    for (var dy = loY; dy <= hiY; dy++)
                    for (var dz = loZ; dz <= hiZ; dz++)
                    {
                        // The previous cell was scanned in full; the next one will be, and the termination
                        // test below allows for its boxes reaching back into this cell.
                        if ((dx, dy, dz) == prev && prev != (0, 0, 0)) continue;
                        if ((dx, dy, dz) == next) continue;
                        // A neighbour across an edge or corner counts only if the stretch meets its loose box
                        // (the cell widened by the reach); the per-axis checks alone pass many that it misses.
                        if ((dx != 0 ? 1 : 0) + (dy != 0 ? 1 : 0) + (dz != 0 ? 1 : 0) > 1
                            && !StretchMeetsLooseCell(o, inv, tEnter, tOut, x + dx, y + dy, z + dz, cs, reach)) continue;
                        ray.Scan(cursor.Cell(x + dx, y + dy, z + dz), layerMask);
                    }
                }

                var tLater = tExit - (exitAxis == 0 ? lead.X : exitAxis == 1 ? lead.Y : lead.Z);
                if (tLater > tRegionExit || (ray.BestItem is not null ? ray.Best <= tLater : tLater > ray.Best)) return;

                tEnter = tExit;
                if (exitAxis == 0)
                {
                    x += stepX;
                    if (x < wx0 || x > wx1) return;
                    tNextX = ((x + upX) * cs - o.X) * inv.X;
                    prev = (-stepX, 0, 0);
                }
                else if (exitAxis == 1)
                {
                    y += stepY;
                    if (y < wy0 || y > wy1) return;
                    tNextY = ((y + upY) * cs - o.Y) * inv.Y;
                    prev = (0, -stepY, 0);
                }
                else
                {
                    z += stepZ;
                    if (z < wz0 || z > wz1) return;
                    tNextZ = ((z + upZ) * cs - o.Z) * inv.Z;
                    prev = (0, 0, -stepZ);
                }
            }
        }

        /// <summary>
        /// Along one axis, whether the ray's stretch [tIn, tOut] inside cell <paramref name="cell"/> comes within
        /// <paramref name="reach"/> cells of the lower or upper face; sets the neighbour offsets to scan.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void NearFaces(float o, float d, float tIn, float tOut, float ic, int cell, float reach, ref int lo, ref int hi)
        {
            float low, high;
            if (d > 0) { low = o + d * tIn; high = o + d * tOut; }
            else if (d < 0) { low = o + d * tOut; high = o + d * tIn; }
            else low = high = o;
            if (low * ic - cell <= reach) lo = -1;
            if (cell + 1 - high * ic <= reach) hi = 1;
        }

        private static bool StretchMeetsLooseCell(Vector3 o, Vector3 inv, float tIn, float tOut, int x, int y, int z, float cs, Vector3 reach)
        {
            var widen = reach * cs;
            var lo = new Vector3(x, y, z) * cs - widen;
            var hi = new Vector3(x + 1, y + 1, z + 1) * cs + widen;
            return Slab(new Bounds(lo, hi), o, inv, tOut, out var t, out _) && SlabExit(lo, hi, o, inv) >= tIn && t <= tOut;
        }

        /// <summary>Where the ray's line leaves the box; infinite when it never does.</summary>
        private static float SlabExit(Vector3 lo, Vector3 hi, Vector3 o, Vector3 inv)
        {
            var exit = float.PositiveInfinity;
            if (!float.IsInfinity(inv.X)) exit = MathF.Min(exit, MathF.Max((lo.X - o.X) * inv.X, (hi.X - o.X) * inv.X));
            if (!float.IsInfinity(inv.Y)) exit = MathF.Min(exit, MathF.Max((lo.Y - o.Y) * inv.Y, (hi.Y - o.Y) * inv.Y));
            if (!float.IsInfinity(inv.Z)) exit = MathF.Min(exit, MathF.Max((lo.Z - o.Z) * inv.Z, (hi.Z - o.Z) * inv.Z));
            return exit;
        }

        private static bool ClipInterval(in Bounds b, Vector3 o, Vector3 inv, float limit, out float tEnter, out float tExit)
        {
            tEnter = 0;
            tExit = limit;
            for (var a = 0; a < 3; a++)
            {
                if (float.IsInfinity(inv[a]))
                {
                    if (o[a] < b.Min[a] || o[a] > b.Max[a]) return false;
                    continue;
                }
                var t1 = (b.Min[a] - o[a]) * inv[a];
                var t2 = (b.Max[a] - o[a]) * inv[a];
                if (t1 > t2) (t1, t2) = (t2, t1);
                tEnter = MathF.Max(tEnter, t1);
                tExit = MathF.Min(tExit, t2);
            }
            return tEnter <= tExit;
        }
    }
}
