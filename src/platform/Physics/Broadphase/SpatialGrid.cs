using System.Numerics;

namespace Platform.Physics;

/// <summary>Broadphase for axis-aligned boxes. Interim linear-scan version; the hashed grid replaces it.</summary>
public sealed class SpatialGrid<T> where T : class
{
    private readonly float _cellSize;
    private Bounds[] _bounds = new Bounds[16];
    private int[] _layers = new int[16];
    private T?[] _items = new T?[16];
    private bool[] _alive = new bool[16];
    private readonly Stack<int> _free = new();
    private int _top;

    public SpatialGrid(float cellSize = 1f)
    {
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _cellSize = cellSize;
    }

    public int Count { get; private set; }

    public int Add(T item, Bounds bounds, int layer)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        int h;
        if (_free.Count > 0) h = _free.Pop();
        else
        {
            if (_top == _bounds.Length)
            {
                Array.Resize(ref _bounds, _top * 2);
                Array.Resize(ref _layers, _top * 2);
                Array.Resize(ref _items, _top * 2);
                Array.Resize(ref _alive, _top * 2);
            }
            h = _top++;
        }
        _bounds[h] = bounds; _layers[h] = layer; _items[h] = item; _alive[h] = true;
        Count++;
        return h;
    }

    public void Remove(int handle)
    {
        Check(handle);
        _alive[handle] = false; _items[handle] = null; _free.Push(handle);
        Count--;
    }

    public void Update(int handle, Bounds bounds) { Check(handle); _bounds[handle] = bounds; }

    public Bounds GetBounds(int handle) { Check(handle); return _bounds[handle]; }

    private void Check(int handle)
    {
        if ((uint)handle >= (uint)_top || !_alive[handle]) throw new ArgumentException("Unknown handle.", nameof(handle));
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit<T> hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 0) || !(maxDistance >= 0)) return false;
        var d = direction / len;
        var best = maxDistance; var found = -1; var normal = Vector3.Zero;
        for (var h = 0; h < _top; h++)
        {
            if (!_alive[h] || (layerMask & (1 << _layers[h])) == 0) continue;
            if (Slab(_bounds[h], origin, d, out var t, out var n) && (t < best || (found < 0 && t <= best)))
            { best = t; found = h; normal = n; }
        }
        if (found < 0) return false;
        hit = new RayHit<T>(_items[found]!, best, origin + d * best, normal);
        return true;
    }

    private static bool Slab(in Bounds b, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity; var axis = 0;
        for (var a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a], mn = b.Min[a], mx = b.Max[a];
            if (da == 0) { if (oa < mn || oa > mx) { t = 0; normal = default; return false; } continue; }
            var inv = 1f / da;
            float t1 = (mn - oa) * inv, t2 = (mx - oa) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; axis = a; }
            if (t2 < tFar) tFar = t2;
        }
        t = MathF.Max(tNear, 0);
        normal = default;
        if (tNear > tFar || tFar < 0) return false;
        normal[axis] = d[axis] > 0 ? -1 : 1;
        return true;
    }

    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<T> results)
    {
        for (var h = 0; h < _top; h++)
        {
            if (!_alive[h] || (layerMask & (1 << _layers[h])) == 0) continue;
            var c = Vector3.Clamp(center, _bounds[h].Min, _bounds[h].Max);
            if (Vector3.DistanceSquared(c, center) <= radius * radius) results.Add(_items[h]!);
        }
    }
}
