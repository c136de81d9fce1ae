using Autofac;
using Autofac.Builder;
using Autofac.Features.AttributeFilters;

namespace Platform.Di;

/// <summary>
/// A container of single shared instances over Autofac: the application-wide container is the root, each scene
/// gets a child, and a sub-container is a private child behind one outer binding. A container collects the
/// lifecycle hooks of its own bindings (not its parent's), judged by the instance each one made, and runs its
/// sub-containers' hooks with its own, at the place of their outer bindings.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private readonly DiContainer? _parent;
    private readonly bool _isSubContainer;
    private readonly List<Binding> _bindings = new();
    private readonly List<DiContainer> _children = new();
    private readonly ContainerHooks _hooks = new();
    private readonly List<IDisposable> _owned = new();
    private ILifetimeScope? _scope;
    private bool _initialized;
    private bool _disposed;

    // Resolves nest (a factory resolves what it needs); initialise hooks of instances made on first use after
    // the container was initialised wait until the outermost resolve has returned.
    private static int _resolveDepth;
    private static readonly Queue<Action> LateInitializations = new();

    private DiContainer(DiContainer? parent, bool isSubContainer, SignalBus? signalBus)
    {
        _parent = parent;
        _isSubContainer = isSubContainer;
        SignalBus = signalBus;
        if (signalBus != null && parent != null) Instance(signalBus);
    }

    /// <summary>A new application-wide container; it gets its signal bus from <see cref="SignalBusInstaller"/>.</summary>
    public static DiContainer CreateRoot() => new(null, false, null);

    /// <summary>A scene container: a child with its own signal bus that sees the parent's signals.</summary>
    public DiContainer CreateChild() => Track(new DiContainer(this, false, new SignalBus(RequireBus())));

    public DiContainer? Parent => _parent;
    public SignalBus? SignalBus { get; private set; }
    public bool IsBuilt => _scope != null;
    public bool IsDisposed => _disposed;

    /// <summary>
    /// What this container's own bindings are resolvable as, in registration order, with the id of keyed ones; a
    /// test resolves each to find a broken registration before a player does.
    /// </summary>
    public IEnumerable<(Type Concrete, Type Service, string? Id)> Registrations =>
        _bindings.SelectMany(b => b.Services().Distinct().Select(s => (b.Concrete, s, b.Id)));

    /// <summary>The containers made under this one that are still alive: scene containers and sub-containers.</summary>
    internal IReadOnlyList<DiContainer> Children => _children;

    // ---- installing

    /// <summary>A single shared instance of <typeparamref name="T"/>, created on first use unless made eager.</summary>
    public BindingBuilder Single<T>() where T : class => Add(new Binding(typeof(T)));

    /// <summary>An existing object, resolvable by its own class.</summary>
    public void Instance<T>(T instance) where T : class => Add(new Binding(instance.GetType()) { Instance = instance });

    /// <summary>Existing objects, each resolvable by its own class, registered in the order given.</summary>
    public void Instances(params object[] instances)
    {
        foreach (var instance in instances) Instance(instance);
    }

    public void DeclareSignal<TSignal>(bool optionalSubscribers = false) =>
        RequireBus().DeclareSignal<TSignal>(optionalSubscribers);

    internal void InstallSignalBus()
    {
        if (SignalBus != null) throw new InvalidOperationException("The signal bus is already installed.");
        SignalBus = new SignalBus();
        Instance(SignalBus);
    }

    private BindingBuilder Add(Binding binding)
    {
        if (IsBuilt) throw new InvalidOperationException("Bindings must be added before the container is built.");
        if (_disposed) throw new ObjectDisposedException(nameof(DiContainer));
        binding.Order = _bindings.Count;
        _bindings.Add(binding);
        return new BindingBuilder(binding);
    }

    // ---- building

    /// <summary>
    /// Builds the container and creates its eager instances and those with lifecycle hooks, in registration order.
    /// A build that fails disposes what it made, sub-containers included, and leaves its parent as it was.
    /// </summary>
    public void Build()
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built.");
        if (_disposed) throw new ObjectDisposedException(nameof(DiContainer));
        _scope = _parent == null
            ? BuildRoot()
            : _parent.RequireScope().BeginLifetimeScope(builder => Register(builder));
        _resolveDepth++;
        try
        {
            foreach (var binding in _bindings)
            {
                if (binding.Instance != null) _hooks.Add(binding.Order, binding.Instance);
                else if (binding.Eager || binding.HasHooks) _scope.ResolveKeyed<object>(binding.Key);
            }
        }
        catch
        {
            Dispose();
            _scope = null;
            throw;
        }
        finally { EndResolve(); }
        if (!_isSubContainer) ContainerTicks.Add(this);
    }

    private ILifetimeScope BuildRoot()
    {
        var builder = new ContainerBuilder();
        Register(builder);
        return builder.Build();
    }

    private void Register(ContainerBuilder builder)
    {
        // A service that makes objects with injection (templates, scene objects) asks for the container it lives in.
        builder.RegisterInstance(this).As<DiContainer>().ExternallyOwned();
        foreach (var binding in _bindings)
        {
            var services = binding.Services().Distinct().ToArray();
            if (binding.Instance != null)
                Expose(builder.RegisterInstance(binding.Instance).ExternallyOwned(), binding, services);
            else if (binding.SubContainerInstall != null)
                Expose(builder.Register(_ => ResolveFromSubContainer(binding)).SingleInstance().ExternallyOwned(), binding, services);
            else if (binding.Factory != null)
                Expose(builder.Register(_ => binding.Factory(this)).SingleInstance().ExternallyOwned()
                    .OnActivated(e => Activated(binding, e.Instance)), binding, services);
            else
            {
                var registration = builder.RegisterType(binding.Concrete).SingleInstance().ExternallyOwned()
                    .WithAttributeFiltering();
                // Plain classes may also take their dependencies through a Construct method.
                if (ConstructInjector.HasConstruct(binding.Concrete)) registration.OnActivated(e => Inject(e.Instance));
                registration.OnActivated(e => Activated(binding, e.Instance));
                Expose(registration, binding, services);
            }
        }
    }

    private static void Expose<TActivator, TStyle>(IRegistrationBuilder<object, TActivator, TStyle> registration,
        Binding binding, Type[] services)
    {
        registration.Keyed(binding.Key, typeof(object));
        foreach (var service in services)
        {
            if (binding.Id != null) registration.Keyed(binding.Id, service);
            else registration.As(service);
        }
    }

    /// <summary>An instance of one of this container's bindings was just made: it is ours to dispose and to call.</summary>
    private void Activated(Binding binding, object instance)
    {
        if (instance is IDisposable disposable) _owned.Add(disposable);
        if (_hooks.Add(binding.Order, instance) && _initialized && instance is IInitializable initializable)
            LateInitializations.Enqueue(initializable.Initialize);
    }

    private object ResolveFromSubContainer(Binding binding)
    {
        // A sub-container that does not bind the type itself would ask its parent, that is this binding, again.
        if (binding.FillingSubContainer)
            throw new InvalidOperationException($"The sub-container for {binding.Concrete.Name} does not bind {binding.Concrete.Name}.");
        binding.FillingSubContainer = true;
        try { return FillSubContainer(binding); }
        finally { binding.FillingSubContainer = false; }
    }

    private object FillSubContainer(Binding binding)
    {
        var sub = Track(new DiContainer(this, true, null));
        binding.SubContainerInstall!(sub);
        sub.Build();
        var hooks = new SubContainerHooks(sub);
        _hooks.Add(binding.Order, hooks);
        if (_initialized) LateInitializations.Enqueue(hooks.Initialize);
        return sub.Resolve(binding.Concrete);
    }

    private DiContainer Track(DiContainer child)
    {
        _children.Add(child);
        return child;
    }

    /// <summary>Runs the initialise hooks once, in registration order, with the sub-containers' at their bindings' places.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _hooks.Initialize();
    }

    public bool IsInitialized => _initialized;

    // ---- resolving

    public T Resolve<T>() where T : notnull => Resolving(() => RequireScope().Resolve<T>());

    public object Resolve(Type type) => Resolving(() => RequireScope().Resolve(type));

    public T ResolveId<T>(string id) where T : notnull => Resolving(() => RequireScope().ResolveKeyed<T>(id));

    public bool TryResolve<T>(out T? value) where T : class
    {
        T? found = null;
        var ok = Resolving(() => RequireScope().TryResolve(out found));
        value = found;
        return ok;
    }

    /// <summary>Calls the object's Construct methods, base class first, with arguments from this container.</summary>
    public void Inject(object target) => ConstructInjector.Inject(target, this);

    private static TResult Resolving<TResult>(Func<TResult> resolve)
    {
        _resolveDepth++;
        try { return resolve(); }
        finally { EndResolve(); }
    }

    private static void EndResolve()
    {
        if (--_resolveDepth > 0) return;
        while (LateInitializations.Count > 0) ContainerHooks.Guard(LateInitializations.Dequeue());
    }

    // ---- frame hooks

    internal void Tick() => _hooks.Tick();

    internal void LateTick() => _hooks.LateTick();

    /// <summary>
    /// Disposes the children first, then this container's instances, then runs its late-dispose hooks; the
    /// container then leaves its parent, so nothing of it stays reachable from the application.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var child in _children.AsEnumerable().Reverse().ToArray()) child.Dispose();
        ContainerTicks.Remove(this);
        for (var i = _owned.Count - 1; i >= 0; i--) ContainerHooks.Guard(_owned[i].Dispose);
        _owned.Clear();
        ContainerHooks.Guard(() => _scope?.Dispose());
        SignalBus?.Dispose();
        _hooks.LateDispose();
        _hooks.Clear();
        _parent?._children.Remove(this);
    }

    private ILifetimeScope RequireScope() =>
        _scope ?? throw new InvalidOperationException("The container has not been built yet.");

    private SignalBus RequireBus() =>
        SignalBus ?? _parent?.SignalBus ?? throw new InvalidOperationException("Install the signal bus before declaring or using signals.");

    /// <summary>A sub-container's hooks, run by its owner at the place of the outer binding.</summary>
    private sealed class SubContainerHooks(DiContainer sub) : IInitializable, ITickable, ILateTickable
    {
        public void Initialize() => sub.Initialize();
        public void Tick() => sub.Tick();
        public void LateTick() => sub.LateTick();
    }
}
