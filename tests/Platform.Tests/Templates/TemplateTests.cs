/*
 * Checks templates, which build a tree of game objects from a builder callback and inject its
 * components from a container. The constructor sets up the UI fixture and a root container holding
 * one Greeting, which is the dependency the Greeter component asks for. Instantiate runs the
 * builder, injects through Construct and only then lets the components wake. Greeter records what
 * it held at that moment, so the tests can tell the order from its state.
 */
using Platform.Di;
using Platform.Tests.UI;

namespace Platform.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly DiContainer _container;

    public TemplateTests()
    {
        _container = DiContainer.CreateRoot();
        // The instance is registered before Build. A container built without it serves as the
        // failing case in the last test.
        _container.Instance(new Greeting("hello"));
        _container.Build();
    }

    public void Dispose()
    {
        _container.Dispose();
        _ui.Dispose();
    }

    public sealed record Greeting(string Text);

    /// <summary>Notes what it had been given by the time it woke up.</summary>
    public sealed class Greeter : Component
    {
        public Greeting? Greeting { get; private set; }
        public string? SeenOnAwake { get; private set; }
        public void Construct(Greeting greeting) => Greeting = greeting;
        /// <summary>
        /// Copies the text at the moment of waking. If Awake ran before Construct, this would stay
        /// "nothing" even though Greeting was filled in later.
        /// </summary>
        protected internal override void Awake() => SeenOnAwake = Greeting?.Text ?? "nothing";
    }

    public sealed class Marker : Component;

    /// <summary>
    /// A Greeter sits on the root and another on a child, so injection has to reach the whole tree.
    /// The type passed last is the promise about the root, which Carries answers from and
    /// Instantiate checks.
    /// </summary>
    private static Template Card() => new("Card", root =>
    {
        root.AddComponent(new Greeter());
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.AddComponent(new Greeter());
    }, typeof(Greeter));

    [Fact]
    public void An_instance_is_built_under_its_parent_injected_before_it_wakes_and_active()
    {
        var parent = new GameObject("Parent");

        var first = Card().Instantiate(parent.Transform, _container);
        var second = Card().Instantiate(parent.Transform, _container);

        Assert.Equal([first, second], parent.Transform.Children.Select(c => c.GameObject));
        Assert.True(first.ActiveInHierarchy);
        var greeters = first.GetComponentsInChildren<Greeter>();
        // The search includes the object it starts from, so the count is the root's Greeter plus
        // the child's.
        Assert.Equal(2, greeters.Count);
        Assert.All(greeters, g => Assert.Equal("hello", g.SeenOnAwake));
        Assert.NotSame(first.GetComponent<Greeter>(), second.GetComponent<Greeter>());
    }

    [Fact]
    public void A_template_says_which_components_its_root_carries()
    {
        var card = Card();
        Assert.True(card.Carries<Greeter>());
        // A base type counts as carried too: Greeter derives from Component. Marker is also a
        // component but was not promised, so it is not carried.
        Assert.True(card.Carries<Component>());
        Assert.False(card.Carries<Marker>());
        Assert.Throws<ArgumentException>(() => new Template("Bad", _ => { }, typeof(string)));
    }

    [Fact]
    public void A_builder_that_breaks_its_promise_or_a_dependency_that_is_missing_fails_and_leaves_nothing_behind()
    {
        var parent = new GameObject("Parent");
        // Promises a Marker but adds a Greeter, so the check after the builder has run must fail
        // and name the missing type.
        var liar = new Template("Liar", root => root.AddComponent(new Greeter()), typeof(Marker));
        var needy = new Template("Needy", root => root.AddComponent(new Greeter()), typeof(Greeter));
        using var empty = DiContainer.CreateRoot();
        empty.Build();

        var broken = Assert.Throws<InvalidOperationException>(() => liar.Instantiate(parent.Transform, _container));
        Assert.Contains("Marker", broken.Message);
        var missing = Assert.ThrowsAny<Exception>(() => needy.Instantiate(parent.Transform, empty));
        Assert.Contains("Greeting", missing.Message);
        // Both failures come after the builder has made objects, so zero children means the
        // half-built instances were taken away again.
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
