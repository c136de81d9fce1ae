using System.Numerics;
using Platform.Physics;

namespace Platform;

/// <summary>A box in the object's local space; its world bounds enclose the box as placed in the world.</summary>
public sealed class BoxCollider : Collider
{
    // Centre and size sit in an unchanging shape that colliders of the same box share: every cube of a model has
    // the same one, so each keeps a reference rather than 24 bytes.
    private Shape _shape = Shape.Unit;

    private sealed record Shape(Vector3 Center, Vector3 Size)
    {
        public static readonly Shape Unit = new(Vector3.Zero, Vector3.One);
        private static Shape _last = Unit;

        /// <summary>The last shape made when it is this one (a model's cubes are made in a row), else a new one.</summary>
        public static Shape Of(Vector3 center, Vector3 size)
        {
            var last = _last;
            if (last.Center == center && last.Size == size) return last;
            return _last = new Shape(center, size);
        }
    }

    public Vector3 Center { get => _shape.Center; set { _shape = Shape.Of(value, _shape.Size); Refresh(); } }
    public Vector3 Size { get => _shape.Size; set { _shape = Shape.Of(_shape.Center, value); Refresh(); } }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(_shape.Center, m);
            var half = _shape.Size * 0.5f;
            // Extents of a transformed box: sum of the absolute axis contributions.
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(center - extents, center + extents);
        }
    }
}
