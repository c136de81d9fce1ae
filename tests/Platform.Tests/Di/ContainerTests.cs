/*
 * Exercises the container through a shared journal: the helper types append an entry when they are
 * constructed or when a hook runs, so the order of entries shows the order of creation and of the
 * lifecycle phases. All tests but the last get a built root from Root, which binds the signal bus
 * and the journal before the test's own bindings. Tests of per-frame hooks also start a TestEngine
 * first, since its frames drive the ticks.
 */
using Platform.Di;
using Platform.Tests.Engine;

namespace Platform.Tests.Di;

public sealed class ContainerTests
{
    private sealed class Journal : List<string>;

    private sealed class First(Journal journal) : IInitializable
    {
        /// <summary>
        /// The property initialiser calls Fill, so the entry is written during construction, before
        /// any hook can run.
        /// </summary>
        public Journal Journal { get; } = Fill(journal, "First created");
        public void Initialize() => journal.Add("First initialized");
    }

    private sealed class Second : ITickable, ILateTickable, ILateDisposable
    {
        private readonly Journal _journal;
        /// <summary>
        /// Taking First as a parameter makes the container create it before this constructor runs,
        /// even when Second is registered first; the instance itself is not kept.
        /// </summary>
        public Second(Journal journal, First first)
        {
            _journal = Fill(journal, "Second created");
        }
        public void Tick() => _journal.Add("tick");
        public void LateTick() => _journal.Add("late tick");
        public void LateDispose() => _journal.Add("Second late disposed");
    }

    private interface IGreeter { string Greet(); }

    private sealed class Greeter(Journal journal) : IGreeter
    {
        public string Greet() => $"hello after {journal.Count}";
    }

    /// <summary>
    /// Returns the journal it wrote to, which lets an initialiser or assignment record an entry in
    /// one expression.
    /// </summary>
    private static Journal Fill(Journal journal, string entry)
    {
        journal.Add(entry);
        return journal;
    }

    /// <summary>
    /// Builds last, so eager bindings are created inside this call and their entries are in the
    /// journal when it returns. The caller owns the root and disposes it.
    /// </summary>
    private static DiContainer Root(Journal journal, Action<DiContainer> install)
    {
        var root = DiContainer.CreateRoot();
        SignalBusInstaller.Install(root);
        root.Instance(journal);
        install(root);
        root.Build();
        return root;
    }

    private sealed class Zebra(Journal journal) { public Journal Journal { get; } = Fill(journal, "Zebra"); }
    private sealed class Apple(Journal journal) { public Journal Journal { get; } = Fill(journal, "Apple"); }
    private sealed class Mango(Journal journal) { public Journal Journal { get; } = Fill(journal, "Mango"); }

    [Fact]
    public void Eager_instances_are_created_in_registration_order()
    {
        var journal = new Journal();
        // Independent of each other and out of name order: only the registration order can explain the result.
        using var root = Root(journal, c =>
        {
            c.Single<Zebra>().Eager();
            c.Single<Apple>().Eager();
            c.Single<Mango>().Eager();
        });
        Assert.Equal(["Zebra", "Apple", "Mango"], journal);
    }

    [Fact]
    public void Hooks_run_in_their_phases_and_initialise_runs_once()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var journal = new Journal();
        // Declared without using, because the test disposes the root between two frames and checks
        // what that adds.
        var root = Root(journal, c =>
        {
            c.Single<Second>().AsOwnTypeAndInterfaces().Eager();
            // Neither eager nor registered first, yet created first, because the constructor of
            // Second needs it.
            c.Single<First>().AsOwnTypeAndInterfaces();
        });
        Assert.Equal(["First created", "Second created"], journal);

        root.Initialize();
        root.Initialize();
        engine.RunFrames(1);
        root.Dispose();
        // A frame after disposal must add no further tick.
        engine.RunFrames(1);

        Assert.Equal(["First created", "Second created", "First initialized", "tick", "late tick", "Second late disposed"], journal);
    }

    [Fact]
    public void A_child_sees_its_parent_keeps_its_own_instances_and_ticks_only_its_own_hooks()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var journal = new Journal();
        using var root = Root(journal, c =>
        {
            c.Single<First>();
            c.Single<Second>().AsOwnTypeAndInterfaces().Eager();
        });
        var child = root.CreateChild();
        child.Single<Greeter>().AsInterfacesOnly();
        child.Build();

        Assert.Same(root.Resolve<Second>(), child.Resolve<Second>());
        // Greeter does not override Equals, so this compares identity: the child hands out one
        // instance.
        Assert.Equal(child.Resolve<IGreeter>(), child.Resolve<IGreeter>());
        // Lookup goes from child to parent and not back, so the child's binding stays invisible
        // here.
        Assert.False(root.TryResolve<IGreeter>(out _));
        // Drops the creation entry so the exact lists below cover one frame. If the child also
        // ticked the inherited Second, "tick" would appear twice.
        journal.Clear();
        engine.RunFrames(1);
        Assert.Equal(["tick", "late tick"], journal);
        child.Dispose();
        // Second belongs to the root, so disposing the child must not late dispose it.
        Assert.Equal(["tick", "late tick"], journal);
    }

    [Fact]
    public void A_sub_container_fills_one_outer_binding_from_its_own_private_bindings()
    {
        var journal = new Journal();
        using var root = Root(journal, c =>
            c.Single<IGreeter>().FromSubContainer(sub => sub.Single<Greeter>().AsInterfacesOnly()));

        Assert.StartsWith("hello", root.Resolve<IGreeter>().Greet());
        Assert.False(root.TryResolve<Greeter>(out _));
    }

    [Fact]
    public void Ids_select_between_bindings_of_one_type()
    {
        using var root = Root(new Journal(), c =>
        {
            c.Single<Greeter>().WithId("a");
            c.Single<Greeter>().WithId("b");
        });
        Assert.NotSame(root.ResolveId<Greeter>("a"), root.ResolveId<Greeter>("b"));
        Assert.Same(root.ResolveId<Greeter>("a"), root.ResolveId<Greeter>("a"));
    }

    [Fact]
    public void A_failing_resolution_reports_the_missing_dependency()
    {
        var root = DiContainer.CreateRoot();
        // Greeter needs a Journal, which is not bound. Eager makes Build create it, so the failure
        // surfaces there and not at a later Resolve.
        root.Single<Greeter>().Eager();
        var error = Assert.ThrowsAny<Exception>(() => root.Build());
        Assert.Contains("Journal", Log.Describe(error));
    }
}
