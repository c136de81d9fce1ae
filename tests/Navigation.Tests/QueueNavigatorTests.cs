/*
 * Drives a QueueNavigator with probe screens and checks which screen shows, which waits and what
 * happens to a closed one. Enqueue creates the screen straight away but starts its appearance when
 * it reaches the front; Back and Dequeue remove the front one. Probes hold an animation open until
 * the test finishes it, so the steps in between can be inspected. Journal.Take empties the
 * journal, so a comparison covers the steps since the last one.
 */
using Navigation.Tests.Support;
using Platform;
using Velomi.Navigation.Queue;

namespace Navigation.Tests;

public sealed class QueueNavigatorTests : IDisposable
{
    private readonly NavigationWorld _world = new();
    private readonly QueueNavigator _navigator;

    public QueueNavigatorTests()
    {
        // ModalB is the one template that is not poolable, which lets the first test follow both
        // endings of a closed screen.
        var manager = new QueueScreensInstancesManager(_world.Container,
            [Templates.Of<ModalA>(), Templates.Of<ModalB>(poolable: false), Templates.Of<ModalC>()], _world.Root);
        _navigator = new QueueNavigator(manager, _world.Root);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_screen_shows_at_once_and_a_second_waits_hidden_until_the_first_is_closed()
    {
        var a = _navigator.Enqueue<ModalA>();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(a.Probe.IsAppearing);
        Assert.Same(_navigator, a.Navigator);
        var b = _navigator.Enqueue<ModalB>();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.False(b.Probe.IsAppearing);
        Assert.Same(a, _navigator.Current);
        // ModalB leaves no entry although its object already exists: a waiting screen has not been
        // told to appear.
        Assert.Equal(["ModalA.Appear"], _world.Journal.Take());

        a.Probe.FinishAppear();
        Assert.Equal(["ModalA.Active"], _world.Journal.Take());

        _navigator.Back();
        // The books change at once; B starts appearing while A is still disappearing.
        Assert.Same(b, _navigator.Current);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(["ModalA.Disappear", "ModalB.Appear"], _world.Journal.Take());

        a.Probe.FinishDisappear();
        Assert.Equal(["ModalA.Inactive"], _world.Journal.Take());
        Assert.False(a.GameObject.ActiveSelf); // pooled, kept inactive
        b.Probe.FinishAppear();
        Assert.Equal(["ModalB.Active"], _world.Journal.Take());

        _navigator.Dequeue();
        b.Probe.FinishDisappear();
        Assert.Equal(["ModalB.Disappear", "ModalB.Inactive", "ModalB.Destroyed"], _world.Journal.Take()); // not poolable
        Assert.Null(_navigator.Current);
    }

    [Fact]
    public void Every_enqueued_screen_is_drawn_above_its_siblings()
    {
        var other = new GameObject("Backdrop");
        other.Transform.SetParent(_world.Root, worldPositionStays: false);

        var a = _navigator.Enqueue<ModalA>();
        // Moving the backdrop to the top gives the order a, other; the second screen must then
        // land above it, even though it is still waiting hidden.
        other.Transform.SetAsLastSibling();
        var b = _navigator.Enqueue<ModalB>();

        Assert.Equal([a.Transform, other.Transform, b.Transform], _world.Root.Children);
        Assert.All(new[] { a.Transform, b.Transform }, t => Assert.Same(_world.Root, t.Parent));
    }

    [Fact]
    public void A_closed_poolable_screen_comes_back_for_the_next_request_of_its_class()
    {
        var first = _navigator.Enqueue<ModalA>();
        first.Probe.FinishAppear();
        _navigator.Back();
        // The release to the pool happens when the disappearance ends, not at Back, so this must
        // come before the next request.
        first.Probe.FinishDisappear();

        var again = _navigator.Enqueue<ModalA>();

        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.True(again.Probe.IsAppearing);
        Assert.Single(_world.Root.Children);
    }

    [Fact]
    public void Dequeuing_an_empty_queue_raises_the_collections_error_and_changes_nothing()
    {
        Assert.Throws<InvalidOperationException>(() => _navigator.Dequeue());
        Assert.Throws<InvalidOperationException>(() => _navigator.Back());

        Assert.Null(_navigator.Current);
        Assert.Equal(0, _navigator.Count);
        Assert.Empty(_world.Journal.Entries);
    }

    [Fact]
    public void A_screen_class_without_a_template_is_refused_by_name_and_the_queue_stays_as_it_was()
    {
        var a = _navigator.Enqueue<ModalA>();
        var manager = new QueueScreensInstancesManager(_world.Container, [Templates.Of<ModalA>()], _world.Root);
        // Shares the root with the main navigator, so the single child checked below also proves
        // that the refused request left no object behind.
        var narrow = new QueueNavigator(manager, _world.Root);

        var error = Assert.Throws<InvalidOperationException>(() => narrow.Enqueue<ModalC>());

        Assert.Equal("Cannot found screen of type: Navigation.Tests.Support.ModalC", error.Message);
        Assert.Null(narrow.Current);
        Assert.Equal(0, narrow.Count);
        Assert.Same(a, Assert.Single(_world.Root.Children).GameObject.GetComponent<ModalA>());
        Assert.Same(a, _navigator.Current);
    }
}
