using System.Numerics;

namespace Platform.Physics;

/// <summary>A ray cast result: the item, the distance along the normalised ray, the hit point and the box face normal.</summary>
public readonly record struct RayHit<T>(T Item, float Distance, Vector3 Point, Vector3 Normal);
