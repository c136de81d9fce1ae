namespace Platform.Di;

/// <summary>One registration of a single shared instance, as the installer described it.</summary>
internal sealed class Binding(Type concrete)
{
    public Type Concrete { get; } = concrete;
    public bool OwnType { get; set; } = true;
    public bool Interfaces { get; set; }
    public List<Type> ExtraServices { get; } = new();
    public object? Instance { get; init; }
    public Func<DiContainer, object>? Factory { get; set; }
    public Action<DiContainer>? SubContainerInstall { get; set; }
    public bool FillingSubContainer { get; set; }
    public bool Eager { get; set; }
    public string? Id { get; set; }
    /// <summary>Place among its container's bindings; hooks run in this order.</summary>
    public int Order { get; set; }

    /// <summary>
    /// The key the container makes this binding's instance by. A value, not the binding itself: a parent
    /// container remembers every key its children looked up, and a binding would keep its scene alive from there.
    /// Scenes built again use the same keys, so that memory stays small; a container's own key always wins.
    /// </summary>
    public object Key => new BindingKey(Concrete, Order);

    public IEnumerable<Type> Services()
    {
        if (OwnType) yield return Concrete;
        if (Interfaces)
            foreach (var i in Concrete.GetInterfaces()) yield return i;
        foreach (var s in ExtraServices) yield return s;
    }

    /// <summary>
    /// Whether the declared class has hooks, so the container makes the instance at start to collect them. What a
    /// factory or a sub-container hands back is judged by its own class once it is made.
    /// </summary>
    public bool HasHooks =>
        typeof(IInitializable).IsAssignableFrom(Concrete) || typeof(ITickable).IsAssignableFrom(Concrete) ||
        typeof(ILateTickable).IsAssignableFrom(Concrete) || typeof(ILateDisposable).IsAssignableFrom(Concrete);
}

internal readonly record struct BindingKey(Type Concrete, int Order);

/// <summary>Describes a binding fluently: how it is exposed, how it is made, and when.</summary>
public sealed class BindingBuilder
{
    private readonly Binding _binding;

    internal BindingBuilder(Binding binding) => _binding = binding;

    /// <summary>Resolvable by its concrete class and every interface it implements.</summary>
    public BindingBuilder AsOwnTypeAndInterfaces()
    {
        _binding.OwnType = true;
        _binding.Interfaces = true;
        return this;
    }

    /// <summary>Resolvable by its interfaces, not by its concrete class.</summary>
    public BindingBuilder AsInterfacesOnly()
    {
        _binding.OwnType = false;
        _binding.Interfaces = true;
        return this;
    }

    /// <summary>Resolvable by this type only (in place of its own type unless other exposures are added).</summary>
    public BindingBuilder As<TService>()
    {
        if (!_binding.Interfaces && _binding.ExtraServices.Count == 0) _binding.OwnType = false;
        _binding.ExtraServices.Add(typeof(TService));
        return this;
    }

    /// <summary>Created as soon as the container has finished installing.</summary>
    public BindingBuilder Eager()
    {
        _binding.Eager = true;
        return this;
    }

    /// <summary>Registered under an id; consumers ask for it with <see cref="IdAttribute"/>.</summary>
    public BindingBuilder WithId(string id)
    {
        _binding.Id = id;
        return this;
    }

    /// <summary>Resolved from a private child container that <paramref name="install"/> fills.</summary>
    public BindingBuilder FromSubContainer(Action<DiContainer> install)
    {
        _binding.SubContainerInstall = install;
        return this;
    }

    /// <summary>Made by a function of the container.</summary>
    public BindingBuilder FromMethod(Func<DiContainer, object> factory)
    {
        _binding.Factory = factory;
        return this;
    }
}
