/*
 * Drives DiContainer through build, initialise, frames and dispose, and compares what its
 * instances wrote into a shared Journal with the expected order. Root makes and builds a container
 * that holds the journal; tests then call Initialize and let a TestEngine run the tick hooks, so
 * the engine must be started first. Further cases check the hooks of sub-containers, how child
 * containers leave their parent, and that a failing build or hook does no damage beyond itself.
 */
using Platform.Di;
using Platform.Tests.Engine;

namespace Platform.Tests.Di;

/// <summary>Which instances a container calls, when, and what one failing call or build leaves behind.</summary>
public sealed class ContainerHookTests
{
    /// <summary>
    /// Its own type, so it can be bound as an instance and injected; entries stand in the order the
    /// hooks were called.
    /// </summary>
    public sealed class Journal : List<string>;

    public interface IService;

    /// <summary>Has every hook, but is handed out only as <see cref="IService"/>, which has none.</summary>
    public sealed class Hooked(Journal journal, string name) : IService, IInitializable, ITickable, ILateTickable, ILateDisposable, IDisposable
    {
        /// <summary>
        /// Lets a container that knows only the journal build the class, under the name "hooked".
        /// </summary>
        public Hooked(Journal journal) : this(journal, "hooked") { }
        public void Initialize() => journal.Add($"{name} initialize");
        public void Tick() => journal.Add($"{name} tick");
        public void LateTick() => journal.Add($"{name} late tick");
        public void LateDispose() => journal.Add($"{name} late dispose");
        public void Dispose() => journal.Add($"{name} dispose");
    }

    /// <summary>
    /// Each message names its hook, so a logged error can be traced to the phase that raised it.
    /// </summary>
    public sealed class Throwing : IInitializable, ITickable, ILateTickable, ILateDisposable, IDisposable
    {
        public void Initialize() => throw new InvalidOperationException("initialize failed");
        public void Tick() => throw new InvalidOperationException("tick failed");
        public void LateTick() => throw new InvalidOperationException("late tick failed");
        public void LateDispose() => throw new InvalidOperationException("late dispose failed");
        public void Dispose() => throw new InvalidOperationException("dispose failed");
    }

    /// <summary>
    /// Needs a Uri, which no test binds, so building it always fails.
    /// </summary>
    public sealed class Unbuildable(Uri missing) { public Uri Missing => missing; }

    /// <summary>
    /// The journal is bound before install runs, so bindings made there can resolve it. Initialize
    /// is left to the caller, since some tests check what happens without it.
    /// </summary>
    private static DiContainer Root(Journal journal, Action<DiContainer> install, bool build = true)
    {
        var root = DiContainer.CreateRoot();
        SignalBusInstaller.Install(root);
        root.Instance(journal);
        install(root);
        if (build) root.Build();
        return root;
    }

    /// <summary>
    /// Also fixes the order on disposal: Dispose comes before LateDispose.
    /// </summary>
    private static readonly string[] EveryHookOnce =
        ["hooked initialize", "hooked tick", "hooked late tick", "hooked dispose", "hooked late dispose"];

    public static TheoryData<string> HiddenHookBindings => new() { "sub-container", "sub-container, lazy", "method", "method, lazy" };

    [Theory]
    [MemberData(nameof(HiddenHookBindings))]
    public void A_service_gets_every_hook_of_what_it_is_whatever_it_was_bound_as(string binding)
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var journal = new Journal();
        var root = Root(journal, c =>
        {
            var single = c.Single<IService>();
            // The text of the row selects the binding: its start decides between sub-container and
            // method, and a "lazy" ending leaves out Eager, so the instance is not made until
            // Resolve.
            if (binding.StartsWith("sub-container")) single.FromSubContainer(sub => sub.Single<Hooked>().AsOwnTypeAndInterfaces());
            else single.FromMethod(container => new Hooked(container.Resolve<Journal>()));
            if (!binding.EndsWith("lazy")) single.Eager();
        });
        root.Initialize();
        // Made on first use after the container started: initialised then, once the resolve has returned.
        Assert.IsType<Hooked>(root.Resolve<IService>());
        engine.RunFrames(1);
        root.Dispose();

        // Comparing the whole list also catches a hook called twice, which could happen if both
        // the owner and the sub-container ran it.
        Assert.Equal(EveryHookOnce, journal);
    }

    [Fact]
    public void A_sub_container_runs_its_own_hooks_with_its_owner_in_the_owners_order()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var journal = new Journal();
        using var root = Root(journal, c =>
        {
            c.Single<Hooked>().FromMethod(container => new Hooked(container.Resolve<Journal>(), "before")).Eager();
            c.Single<IService>().FromSubContainer(sub =>
            {
                // Only the inner IService is handed to the owner, yet the Hooked bound beside it
                // must be initialised too. Both run at the place of their sub-container, between
                // "before" and "after".
                sub.Single<Hooked>().FromMethod(container => new Hooked(container.Resolve<Journal>(), "inner"));
                sub.Single<IService>().FromMethod(container => new Hooked(container.Resolve<Journal>(), "outer"));
            }).Eager();
            c.Single<ITickable>().FromMethod(container => new Hooked(container.Resolve<Journal>(), "after")).Eager();
        });
        root.Initialize();

        Assert.Equal(["before initialize", "inner initialize", "outer initialize", "after initialize"], journal);
    }

    [Fact]
    public void A_sub_container_that_does_not_bind_its_outer_type_is_a_clear_error()
    {
        // Hooked implements IService, but the sub-container binds it only as itself, and that is
        // not enough. The message may sit in an inner exception, so the described text is
        // searched.
        var error = Assert.ThrowsAny<Exception>(() => Root(new Journal(), c =>
            c.Single<IService>().FromSubContainer(sub => sub.Single<Hooked>()).Eager()));
        Assert.Contains("The sub-container for IService does not bind IService.", Log.Describe(error));
    }

    [Fact]
    public void A_failed_build_disposes_the_sub_containers_it_made_and_leaves_its_parent_clean()
    {
        var journal = new Journal();
        using var root = Root(journal, _ => { });
        var child = root.CreateChild();
        // Bound ahead of Unbuildable, so the sub-container and its Hooked already exist when the
        // build fails and have to be cleaned up.
        child.Single<IService>().FromSubContainer(sub => sub.Single<Hooked>().AsOwnTypeAndInterfaces()).Eager();
        child.Single<Unbuildable>().Eager();

        Assert.ThrowsAny<Exception>(child.Build);

        // Initialize was never called, so disposal is all the journal may show.
        Assert.Equal(["hooked dispose", "hooked late dispose"], journal);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void A_disposed_child_is_let_go_by_its_parent()
    {
        using var root = Root(new Journal(), _ => { });
        var children = Enumerable.Range(0, 3).Select(_ =>
        {
            var child = root.CreateChild();
            child.Single<Hooked>().Eager();
            child.Build();
            return child;
        }).ToArray();

        // Taking the middle child shows that the others stay, in their order. Disposing the root
        // must then dispose those too and empty its list.
        children[1].Dispose();
        Assert.Equal([children[0], children[2]], root.Children);
        root.Dispose();
        Assert.Empty(root.Children);
        Assert.All(children, c => Assert.True(c.IsDisposed));
    }

    private sealed class Payload;

    /// <summary>
    /// Kept out of line so that the locals holding the payload and the child end with this call;
    /// inlined into the test, they could keep the payload alive during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference UseAndDisposeChild(DiContainer root)
    {
        var payload = new Payload();
        var child = root.CreateChild();
        child.Instance(payload);
        // The lambda captures the payload, so the sub-container's binding holds it as well as the
        // child's instance binding. Both must be let go.
        child.Single<IService>().FromSubContainer(sub => sub.Single<IService>().FromMethod(_ => new Hooked(new Journal(), payload.ToString()!))).Eager();
        child.Build();
        child.Dispose();
        return new WeakReference(payload);
    }

    [Fact]
    public void What_a_disposed_child_held_becomes_collectable()
    {
        using var root = Root(new Journal(), _ => { });
        var payload = UseAndDisposeChild(root);
        // Objects with finalizers survive the first collection along with what they refer to, so
        // the finalizers are awaited and a second collection follows.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(payload.IsAlive);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run_in_every_phase()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var journal = new Journal();
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on recording after this test.
        Log.EntryWritten += Record;
        try
        {
            var root = Root(journal, c =>
            {
                // Bound ahead of Hooked, so an exception escaping its Initialize would keep Hooked
                // from being initialised.
                c.Single<Throwing>().Eager();
                c.Single<Hooked>().Eager();
            });
            root.Initialize();
            engine.RunFrames(1);
            root.Dispose();
        }
        finally { Log.EntryWritten -= Record; }

        Assert.Equal(EveryHookOnce, journal);
        // One error for each of the five hooks, as the single frame calls Tick and LateTick once.
        Assert.Equal(5, errors.Count);
        Assert.All(["initialize", "tick", "late tick", "dispose", "late dispose"],
            hook => Assert.Contains(errors, e => e.EndsWith($"{hook} failed")));
    }
}
