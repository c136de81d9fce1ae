/*
 * Pins the arithmetic of Bounds and its closed-interval rule: points on the surface are contained,
 * and boxes that only touch intersect. Values are compared exactly where the floats allow it.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class BoundsTests
{
    private static readonly Bounds Unit = new(Vector3.Zero, Vector3.One);

    [Fact]
    public void DerivedPropertiesAndConstruction()
    {
        // The centre minus and plus half the size gives the corners: 1 - 1 = 0 and 1 + 1 = 2 on x.
        var b = Bounds.FromCenterSize(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Bounds(new Vector3(0, 0, 0), new Vector3(2, 4, 6)), b);
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(new Vector3(2, 4, 6), b.Size);
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);

        // The union takes the lower minimum and higher maximum per axis. On y the maximum grows
        // from 1 to 3; on z the range 0.2 to 0.4 lies inside 0 to 1 and changes nothing.
        var union = Unit.Encapsulate(new Bounds(new Vector3(-1, 0.5f, 0.2f), new Vector3(0.5f, 3, 0.4f)));
        Assert.Equal(new Bounds(new Vector3(-1, 0, 0), new Vector3(1, 3, 1)), union);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1f, 1f, 1f, true)]     // corner counts as inside
    [InlineData(0f, 0.5f, 0.5f, true)] // face
    [InlineData(1.0001f, 0.5f, 0.5f, false)]
    [InlineData(0.5f, -0.0001f, 0.5f, false)]
    [InlineData(0.5f, 0.5f, 2f, false)]
    public void ContainsIncludesTheSurface(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Unit.Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]  // overlapping
    [InlineData(1f, 0f, 0f, true)]        // sharing a face
    [InlineData(1f, 1f, 1f, true)]        // sharing only a corner
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, -1.01f, 0f, false)]
    [InlineData(0f, 0f, 1.5f, false)]
    public void IntersectsCountsTouchingBoxes(float dx, float dy, float dz, bool expected)
    {
        var other = new Bounds(new Vector3(dx, dy, dz), new Vector3(dx, dy, dz) + Vector3.One);
        Assert.Equal(expected, Unit.Intersects(other));
        // The same pair with the operands swapped, since the answer must not depend on which box
        // is asked.
        Assert.Equal(expected, other.Intersects(Unit));
    }
}
