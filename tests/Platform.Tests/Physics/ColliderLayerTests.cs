/*
 * Checks that changing the Layer of a game object whose collider is already registered reaches the
 * physics queries: the old mask stops finding it and the new one starts.
 */
using System.Numerics;
using Platform.Tests.Engine;

namespace Platform.Tests.Physics;

public sealed class ColliderLayerTests
{
    /// <summary>
    /// The two sizes cover both a box that fits a cell and one that fits none. The ray starts
    /// outside the cube but inside the huge box, and the small sphere at the centre lies within
    /// both.
    /// </summary>
    public static TheoryData<string, float> Sizes => new() { { "a cube", 0.2f }, { "a box too large for any cell", 1e30f } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_collider_moved_to_another_layer_is_found_on_the_new_layer_only(string what, float size)
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var go = new GameObject(what) { Layer = 3 };
        go.AddComponent(new BoxCollider { Size = new Vector3(size) });
        const int oldMask = 1 << 3, newMask = 1 << 7;
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(PhysicsQueries.Raycast(ray, out _, 100, oldMask));

        go.Layer = 7;

        Assert.False(PhysicsQueries.Raycast(ray, out _, 100, oldMask));
        Assert.Empty(PhysicsQueries.OverlapSphere(Vector3.Zero, 0.05f, oldMask));
        Assert.True(PhysicsQueries.Raycast(ray, out var hit, 100, newMask));
        Assert.Same(go, hit.Collider.GameObject);
        Assert.Single(PhysicsQueries.OverlapSphere(Vector3.Zero, 0.05f, newMask));
    }
}
