/*
 * Checks how QueueScreensInstancesManager hands out, pools and destroys screens, without a
 * navigator in between. GetInstanceFor takes a free pooled screen or builds one from a template
 * under the world's root, and ReleaseInstance either deactivates it for reuse or destroys it. A
 * test builds its own managers with the templates it needs; they share the world's container and
 * root but not their pools.
 */
using Navigation.Tests.Support;
using Velomi.Navigation.Queue;

namespace Navigation.Tests;

public sealed class ScreensInstancesManagerTests : IDisposable
{
    private readonly NavigationWorld _world = new();

    public void Dispose() => _world.Dispose();

    private QueueScreensInstancesManager Manager(params Platform.Template[] templates) => new(_world.Container, templates, _world.Root);

    [Fact]
    public void Screens_in_use_are_never_shared_and_released_ones_are_reused_in_the_order_they_were_made()
    {
        var manager = Manager(Templates.Of<ModalA>());
        var first = manager.GetInstanceFor<ModalA>();
        var second = manager.GetInstanceFor<ModalA>();
        Assert.NotSame(first, second);

        // Released in reverse so that creation order and release order differ: getting first back
        // before second rules out the latter.
        manager.ReleaseInstance(second);
        manager.ReleaseInstance(first);
        Assert.False(first.GameObject.ActiveSelf || second.GameObject.ActiveSelf);

        Assert.Same(first, manager.GetInstanceFor<ModalA>());
        Assert.Same(second, manager.GetInstanceFor<ModalA>());
        Assert.True(first.GameObject.ActiveSelf && second.GameObject.ActiveSelf);
        Assert.Equal(2, _world.Root.ChildCount);
    }

    [Fact]
    public void A_screen_that_is_not_poolable_is_destroyed_on_release_and_a_new_one_is_made_next_time()
    {
        var manager = Manager(Templates.Of<ModalA>(poolable: false));
        var first = manager.GetInstanceFor<ModalA>();

        manager.ReleaseInstance(first);
        var next = manager.GetInstanceFor<ModalA>();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, next);
        Assert.Single(_world.Root.Children);
    }

    [Fact]
    public void Screens_come_from_the_first_matching_template_under_the_root_with_their_dependencies()
    {
        // The two ModalA templates differ in poolability, so IsPoolable being true shows that the
        // earlier one was used; ModalB before them is passed over.
        var manager = Manager(Templates.Of<ModalB>(), Templates.Of<ModalA>(), Templates.Of<ModalA>(poolable: false));

        var a = manager.GetInstanceFor<ModalA>();

        Assert.True(a.IsPoolable);
        Assert.Same(_world.Root, a.Transform.Parent);
        Assert.Equal("ModalA", a.GameObject.Name);
        a.Probe.Note("Injected"); // throws if Construct never ran
        Assert.Equal(["ModalA.Injected"], _world.Journal.Take());
    }

    [Fact]
    public void A_pooled_screen_of_another_class_under_the_same_short_name_fails_the_cast()
    {
        var manager = Manager(Templates.Of<First.Twin>(), Templates.Of<Second.Twin>());
        // Released first because a screen in use is not handed out. The free one is stored under
        // Twin, which is also the short name of the class asked for next.
        manager.ReleaseInstance(manager.GetInstanceFor<First.Twin>());

        Assert.Throws<InvalidCastException>(() => manager.GetInstanceFor<Second.Twin>());
    }

    [Fact]
    public void Releasing_a_poolable_screen_the_pools_do_not_hold_destroys_it()
    {
        var manager = Manager(Templates.Of<ModalA>());
        // Made by a second manager, so the first one has no record of it even though the class and
        // the poolable flag match.
        var stranger = Manager(Templates.Of<ModalA>()).GetInstanceFor<ModalA>();

        manager.ReleaseInstance(stranger);

        Assert.True(stranger.IsDestroyed);
    }
}
