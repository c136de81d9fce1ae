using System.Numerics;

namespace Platform;

/// <summary>Physics queries against every enabled collider.</summary>
public static class PhysicsQueries
{
    [ThreadStatic] private static List<Collider>? _overlapResults;

    /// <summary>The nearest collider along the ray within the distance, among the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (PhysicsWorld.Grid.RayCast(ray.Origin, ray.Direction, maxDistance, layerMask, out var found))
        {
            hit = new RaycastHit(found.Item, found.Point, found.Normal, found.Distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Every collider on the mask's layers whose shape touches the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers)
    {
        var results = _overlapResults ??= new List<Collider>();
        results.Clear();
        PhysicsWorld.Grid.OverlapSphere(center, radius, layerMask, results);
        var array = results.ToArray();
        results.Clear();
        return array;
    }
}
