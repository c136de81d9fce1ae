using System.Numerics;
using Platform.Physics;

namespace Platform;

/// <summary>A box in the object's local space; its world bounds enclose the box as placed in the world.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }
    public Vector3 Size { get => _size; set { _size = value; Refresh(); } }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(_center, m);
            var half = _size * 0.5f;
            // Extents of a transformed box: sum of the absolute axis contributions.
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(center - extents, center + extents);
        }
    }
}
