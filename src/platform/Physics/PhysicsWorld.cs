using Platform.Physics;

namespace Platform;

/// <summary>The broadphase shared by every loaded scene.</summary>
internal static class PhysicsWorld
{
    internal static SpatialGrid<Collider> Grid { get; private set; } = new();

    internal static void Reset(float cellSize = 1f) => Grid = new SpatialGrid<Collider>(cellSize);
}
