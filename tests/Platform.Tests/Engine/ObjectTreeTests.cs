using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Engine;

/// <summary>
/// What an object knows of its place: its scene (kept by its root), its flags and layer (kept in its transform),
/// and a box collider's shape (shared between colliders of the same box).
/// </summary>
public sealed class ObjectTreeTests
{
    [Fact]
    public void A_childs_scene_is_its_roots_through_reparenting_keeping_across_loads_and_destruction()
    {
        using var engine = new TestEngine(_ => { }, _ => { });
        engine.Start();
        var first = SceneManager.ActiveScene!;
        var root = new GameObject("root");
        var child = GameObject.CreateChild("child", root.Transform, Vector3.One, 3);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        Assert.Same(first, child.Scene);
        Assert.Same(first, grandchild.Scene);
        Assert.DoesNotContain(grandchild, first.RootObjects);

        // Taken out to the top, an object stays in its scene as a root of its own.
        grandchild.Transform.SetParent(null);
        Assert.Same(first, grandchild.Scene);
        Assert.Contains(grandchild, first.RootObjects);

        // A root kept across loads takes its children along; what was left behind goes with its scene.
        root.DontDestroyOnLoad();
        Assert.NotSame(first, child.Scene);
        Assert.Same(root.Scene, child.Scene);
        SceneManager.LoadScene(1);
        engine.RunFrames(1);
        Assert.True(grandchild.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Same(root.Scene, child.Scene);

        // A destroyed child still names the scene it was in.
        var kept = root.Scene;
        GameObject.Destroy(child);
        Assert.True(child.IsDestroyed);
        Assert.Same(kept, child.Scene);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Swapping_in_a_rect_transform_keeps_the_objects_state_children_and_scene()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var parent = new GameObject("parent");
        var go = GameObject.CreateChild("go", parent.Transform, new Vector3(1, 2, 3), 5);
        var below = GameObject.CreateChild("below", go.Transform, Vector3.Zero, 0);
        go.Transform.LocalScale = new Vector3(2);
        go.SetActive(false);

        var rect = go.EnsureRectTransform();

        Assert.Same(rect, go.Transform);
        Assert.False(go.ActiveSelf);
        Assert.False(below.ActiveInHierarchy);
        Assert.Equal(5, go.Layer);
        Assert.Same(parent.Scene, go.Scene);
        Assert.Equal(new Vector3(2), rect.LocalScale);
        Assert.Same(rect, below.Transform.Parent);
        Assert.Same(go.Scene, below.Scene);
        go.SetActive(true);
        Assert.True(below.ActiveInHierarchy);
    }

    [Fact]
    public void Box_colliders_of_one_shape_share_it_yet_change_apart()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var a = new GameObject("a").AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
        var b = new GameObject("b").AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
        b.Transform.Position = new Vector3(5, 0, 0);

        a.Size = new Vector3(4);
        b.Center = new Vector3(0, 1, 0);

        Assert.Equal(new Vector3(4), a.Size);
        Assert.Equal(Vector3.Zero, a.Center);
        Assert.Equal(new Vector3(0.2f), b.Size);
        Assert.Equal(new Vector3(0, 1, 0), b.Center);
        Assert.Equal(new Bounds(new Vector3(-2), new Vector3(2)), a.WorldBounds);
        Assert.Equal(new Bounds(new Vector3(4.9f, 0.9f, -0.1f), new Vector3(5.1f, 1.1f, 0.1f)), b.WorldBounds);
        // The broadphase sees each collider's own box.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 1.5f, -10), Vector3.UnitZ), out var hit));
        Assert.Same(a, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(5, 1, -10), Vector3.UnitZ), out hit));
        Assert.Same(b, hit.Collider);
    }
}
