/*
 * Checks the StackNavigator's depth, drawing order and sequence of lifecycle steps when screens
 * are pushed, popped, replaced or reset. On a push, pop or replace the current screen changes at
 * once, while the Active, Inactive and Destroyed steps wait for the animations, which the tests
 * end through the probes. Shown gives a test a page that has finished appearing; tests that
 * compare later steps empty the journal after using it.
 */
using Navigation.Tests.Support;
using Velomi.Navigation.Stack;

namespace Navigation.Tests;

public sealed class StackNavigatorTests : IDisposable
{
    private readonly NavigationWorld _world = new();
    private readonly StackNavigator _navigator;

    public StackNavigatorTests()
    {
        var manager = new StackScreensInstancesManager(_world.Container,
            [Templates.Of<PageA>(), Templates.Of<PageB>(poolable: false), Templates.Of<PageC>()], _world.Root);
        _navigator = new StackNavigator(manager, _world.Root);
    }

    public void Dispose() => _world.Dispose();

    private T Shown<T>() where T : ProbeStackScreen
    {
        var screen = _navigator.Push<T>();
        screen.Probe.FinishAppear();
        return screen;
    }

    [Fact]
    public void A_pushed_screen_covers_the_one_below_which_stays_visible_and_becomes_active_again_when_popped()
    {
        var a = Shown<PageA>();
        _world.Journal.Take();

        var b = _navigator.Push<PageB>();
        Assert.Same(b, _navigator.Current);
        Assert.Same(_navigator, b.Navigator);
        Assert.Equal(["PageB.Appear"], _world.Journal.Take());
        b.Probe.FinishAppear();
        // The covered page turns inactive when the new page has fully appeared, not at Push, and
        // before the new one becomes active.
        Assert.Equal(["PageA.Inactive", "PageB.Active"], _world.Journal.Take());
        Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);

        _navigator.Pop();
        Assert.Same(a, _navigator.Current);
        Assert.Equal(["PageB.Disappear"], _world.Journal.Take());
        b.Probe.FinishDisappear();
        Assert.Equal(["PageB.Inactive", "PageB.Destroyed", "PageA.Active"], _world.Journal.Take());
        Assert.Equal(1, _navigator.Count);
    }

    [Fact]
    public void The_nth_pushed_screen_gets_sibling_index_n()
    {
        var a = Shown<PageA>();
        var b = Shown<PageB>();
        var c = Shown<PageC>();

        // Indexes count from zero: the first page gets 0 and the third gets 2.
        Assert.Equal([0, 1, 2], new ProbeStackScreen[] { a, b, c }.Select(s => s.Transform.GetSiblingIndex()));
        Assert.Equal([a.Transform, b.Transform, c.Transform], _world.Root.Children);
    }

    [Fact]
    public void Reset_releases_every_screen_top_first_without_animation_then_pushes_the_new_one()
    {
        var a = Shown<PageA>();
        var b = Shown<PageB>();
        var c = Shown<PageC>();
        _world.Journal.Take();

        var fresh = _navigator.ResetTo<PageA>();

        // There is no Disappear entry, so nothing has to be finished. PageB is the one destroyed
        // because its template is not poolable. PageA is noted inactive although it was already
        // covered, then appears anew.
        Assert.Equal(["PageC.Inactive", "PageB.Inactive", "PageB.Destroyed", "PageA.Inactive", "PageA.Appear"], _world.Journal.Take());
        Assert.False(c.GameObject.ActiveSelf); // pooled
        Assert.True(b.IsDestroyed);
        Assert.Same(a, fresh); // the released poolable page is handed out again
        Assert.Same(fresh, _navigator.Current);
        Assert.Equal(1, _navigator.Count);
    }

    [Fact]
    public void Replacing_the_top_screen_swaps_it_and_keeps_the_stack_depth()
    {
        var a = Shown<PageA>();
        var b = Shown<PageB>();
        _world.Journal.Take();

        var c = _navigator.ReplaceWith<PageC>();

        Assert.Same(c, _navigator.Current);
        Assert.Equal(2, _navigator.Count);
        // PageB is still under the root while it disappears, so index 1 means that PageC was
        // inserted below it and above PageA.
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        Assert.Equal(["PageB.Disappear", "PageC.Appear"], _world.Journal.Take());
        // The appearance is finished before the disappearance to show that the two end
        // independently. PageA gets no entry, since it stays covered throughout.
        c.Probe.FinishAppear();
        b.Probe.FinishDisappear();
        Assert.Equal(["PageC.Active", "PageB.Inactive", "PageB.Destroyed"], _world.Journal.Take());
        _navigator.Pop();
        Assert.Same(a, _navigator.Current);
    }

    [Fact]
    public void Popping_or_replacing_on_an_empty_stack_raises_the_collections_error_and_changes_nothing()
    {
        Assert.Throws<InvalidOperationException>(() => _navigator.Pop());
        Assert.Throws<InvalidOperationException>(() => _navigator.ReplaceWith<PageA>());
        Assert.Throws<InvalidOperationException>(() => _navigator.Back());

        Assert.Null(_navigator.Current);
        // ReplaceWith must fail before it creates a new page, or a child would be left here.
        Assert.Empty(_world.Root.Children);
        Assert.Empty(_world.Journal.Entries);
    }
}
