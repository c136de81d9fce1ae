using Autofac;
using Autofac.Builder;
using Autofac.Features.AttributeFilters;

namespace Platform.Di;

/// <summary>
/// A container of single shared instances over Autofac: the application-wide container is the root, each scene
/// gets a child, and a sub-container is a private child behind one outer binding. A container collects the
/// lifecycle hooks of its own bindings (not its parent's) when it is built.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private readonly DiContainer? _parent;
    private readonly bool _isSubContainer;
    private readonly List<Binding> _bindings = new();
    private readonly List<DiContainer> _children = new();
    private readonly List<IInitializable> _initializables = new();
    private readonly List<ITickable> _tickables = new();
    private readonly List<ILateTickable> _lateTickables = new();
    private readonly List<ILateDisposable> _lateDisposables = new();
    private ILifetimeScope? _scope;
    private bool _initialized;
    private bool _disposed;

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
        _bindings.Add(binding);
        return new BindingBuilder(binding);
    }

    // ---- building

    /// <summary>Builds the container and creates its eager instances, in registration order.</summary>
    public void Build()
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built.");
        _scope = _parent == null
            ? BuildRoot()
            : _parent.RequireScope().BeginLifetimeScope(builder => Register(builder));
        try
        {
            foreach (var binding in _bindings)
            {
                var collectHooks = !_isSubContainer && binding.HasHooks;
                if (!binding.Eager && !collectHooks) continue;
                var instance = _scope.ResolveKeyed<object>(binding);
                if (collectHooks) CollectHooks(instance);
            }
        }
        catch
        {
            _scope.Dispose();
            _scope = null;
            throw;
        }
        if (_tickables.Count > 0 || _lateTickables.Count > 0) ContainerTicks.Add(this);
    }

    private ILifetimeScope BuildRoot()
    {
        var builder = new ContainerBuilder();
        Register(builder);
        return builder.Build();
    }

    private void Register(ContainerBuilder builder)
    {
        foreach (var binding in _bindings)
        {
            var services = binding.Services().Distinct().ToArray();
            if (binding.Instance != null)
                Expose(builder.RegisterInstance(binding.Instance).ExternallyOwned(), binding, services);
            else if (binding.SubContainerInstall != null)
                Expose(builder.Register(_ => ResolveFromSubContainer(binding)).SingleInstance().ExternallyOwned(), binding, services);
            else if (binding.Factory != null)
                Expose(builder.Register(_ => binding.Factory(this)).SingleInstance(), binding, services);
            else
            {
                var registration = builder.RegisterType(binding.Concrete).SingleInstance().WithAttributeFiltering();
                // Plain classes may also take their dependencies through a Construct method.
                if (ConstructInjector.HasConstruct(binding.Concrete)) registration.OnActivated(e => Inject(e.Instance));
                Expose(registration, binding, services);
            }
        }
    }

    private static void Expose<TActivator, TStyle>(IRegistrationBuilder<object, TActivator, TStyle> registration,
        Binding binding, Type[] services)
    {
        registration.Keyed(binding, typeof(object));
        foreach (var service in services)
        {
            if (binding.Id != null) registration.Keyed(binding.Id, service);
            else registration.As(service);
        }
    }

    private object ResolveFromSubContainer(Binding binding)
    {
        var sub = Track(new DiContainer(this, true, null));
        binding.SubContainerInstall!(sub);
        sub.Build();
        return sub.Resolve(binding.Concrete);
    }

    private DiContainer Track(DiContainer child)
    {
        _children.Add(child);
        return child;
    }

    private void CollectHooks(object instance)
    {
        if (instance is IInitializable i) _initializables.Add(i);
        if (instance is ITickable t) _tickables.Add(t);
        if (instance is ILateTickable lt) _lateTickables.Add(lt);
        if (instance is ILateDisposable ld) _lateDisposables.Add(ld);
    }

    /// <summary>Runs the initialise hooks once, in registration order.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        foreach (var initializable in _initializables) initializable.Initialize();
    }

    public bool IsInitialized => _initialized;

    // ---- resolving

    public T Resolve<T>() where T : notnull => RequireScope().Resolve<T>();

    public object Resolve(Type type) => RequireScope().Resolve(type);

    public T ResolveId<T>(string id) where T : notnull => RequireScope().ResolveKeyed<T>(id);

    public bool TryResolve<T>(out T? value) where T : class => RequireScope().TryResolve(out value);

    /// <summary>Calls the object's Construct methods, base class first, with arguments from this container.</summary>
    public void Inject(object target) => ConstructInjector.Inject(target, this);

    // ---- frame hooks

    internal void Tick()
    {
        foreach (var tickable in _tickables) tickable.Tick();
    }

    internal void LateTick()
    {
        foreach (var tickable in _lateTickables) tickable.LateTick();
    }

    /// <summary>Disposes the children first, then this container's instances, then runs its late-dispose hooks.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
        ContainerTicks.Remove(this);
        _scope?.Dispose();
        SignalBus?.Dispose();
        foreach (var disposable in _lateDisposables) disposable.LateDispose();
    }

    private ILifetimeScope RequireScope() =>
        _scope ?? throw new InvalidOperationException("The container has not been built yet.");

    private SignalBus RequireBus() =>
        SignalBus ?? _parent?.SignalBus ?? throw new InvalidOperationException("Install the signal bus before declaring or using signals.");
}
