using Platform.Di;

namespace Platform;

/// <summary>
/// A prefab-like object described as data: a name, the component types its root carries, and the builder that
/// makes a fresh copy of its objects. Instantiating builds the copy inactive, injects its components' Construct
/// methods from a container, and only then activates it, so Awake and OnEnable already see their dependencies.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;
    private readonly Type[] _rootComponents;

    /// <param name="build">Adds the root's components and builds its children onto the root it is given.</param>
    public Template(string name, Action<GameObject> build, params Type[] rootComponents)
    {
        Name = name;
        _build = build;
        _rootComponents = rootComponents;
        foreach (var type in rootComponents)
            if (!typeof(Component).IsAssignableFrom(type))
                throw new ArgumentException($"Template '{name}' lists {type.FullName}, which is not a component.", nameof(rootComponents));
    }

    public string Name { get; }
    public IReadOnlyList<Type> RootComponents => _rootComponents;

    /// <summary>Whether the template's root carries a component of type T (or one derived from it).</summary>
    public bool Carries<T>() where T : class => _rootComponents.Any(typeof(T).IsAssignableFrom);

    /// <summary>A new copy under <paramref name="parent"/>, injected from <paramref name="container"/>, active.</summary>
    public GameObject Instantiate(Transform? parent, DiContainer container) => Instantiate(parent, container.Inject);

    /// <summary>A new copy under <paramref name="parent"/>, each of its components handed to <paramref name="prepare"/> before it is activated.</summary>
    public GameObject Instantiate(Transform? parent, Action<Component> prepare)
    {
        var root = new GameObject(Name);
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        try
        {
            _build(root);
            foreach (var type in _rootComponents)
                if (!root.Components.ToArray().Any(type.IsInstanceOfType))
                    throw new InvalidOperationException($"Template '{Name}' says its root carries {type.Name}, but its builder did not add one.");
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true)) prepare(component);
        }
        catch
        {
            GameObject.Destroy(root);
            throw;
        }
        root.SetActive(true);
        return root;
    }

    public override string ToString() => Name;
}
