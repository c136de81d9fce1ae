using System.Runtime.CompilerServices;
namespace Platform;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform and its components.
/// Kept small on purpose; components sit in an exact-size array because most objects carry one or two.
/// </summary>
public sealed class GameObject
{
    // Most objects (every cube of a model) carry one component: it sits in a field, and an array is made
    // only for a second one. That saves an array per cube on models of a million cubes.
    private object? _components; // null, the one component, or an array of them

    // The object's flags and layer are kept in its transform, in room its layout leaves unused: here they would
    // make every cube's object 56 bytes instead of 40.
    private ref ObjectFlags Flags => ref Transform.ObjectFlags;

    /// <summary>Creates an active object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveSceneForNewObjects) { }

    internal GameObject(string name, Scene? scene, Transform? transform = null)
    {
        Name = name;
        Transform = transform ?? new Transform(this);
        Transform.RootScene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object the same way a scene file would: as a child, without the root-list bookkeeping.</summary>
    public static GameObject CreateChild(string name, Transform parent, System.Numerics.Vector3 localPosition, int layer)
    {
        var go = new GameObject(name, scene: null) { Layer = layer };
        parent.AddChildFast(go.Transform, localPosition);
        if (!parent.GameObject.ActiveInHierarchy) go.Flags |= ObjectFlags.InactiveInHierarchy;
        return go;
    }

    public string Name { get; set; }
    /// <summary>The layer, 0 to 31; kept in a byte, as a level holds a million objects.</summary>
    public int Layer
    {
        get => Transform.ObjectLayer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (Transform.ObjectLayer == value) return;
            Transform.ObjectLayer = (byte)value;
            foreach (var c in Components)
                if (c is Collider collider) collider.LayerChanged();
        }
    }
    public Transform Transform { get; private set; }
    public Scene? Scene
    {
        get
        {
            var root = Transform;
            while (root.Parent is { } parent) root = parent;
            return root.RootScene;
        }
    }
    public bool ActiveSelf => (Flags & ObjectFlags.InactiveSelf) == 0;
    public bool ActiveInHierarchy => (Flags & ObjectFlags.InactiveInHierarchy) == 0 && !IsDestroyed;
    public bool IsDestroyed => (Flags & ObjectFlags.Destroyed) != 0;
    internal bool HasTransformListeners => (Flags & ObjectFlags.TransformListeners) != 0;

    public ReadOnlySpan<Component> Components => _components switch
    {
        null => ReadOnlySpan<Component>.Empty,
        Component[] many => many,
        _ => new ReadOnlySpan<Component>(ref Unsafe.As<object, Component>(ref _components)),
    };

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.GameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        if (_components == null) _components = component;
        else
        {
            var current = Components;
            var grown = new Component[current.Length + 1];
            current.CopyTo(grown);
            grown[^1] = component;
            _components = grown;
        }
        if (component is ITransformListener) Flags |= ObjectFlags.TransformListeners;
        if (component is IChildActivationListener) Flags |= ObjectFlags.ChildListeners;
        Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T match) return match;
        return null;
    }

    /// <summary>The first T on this object or, failing that, on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>(1);
        CollectInChildren(found, includeInactive, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Components of type T on this object and all descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive, firstOnly: false);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive, bool firstOnly) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
        {
            if (c is not T match) continue;
            found.Add(match);
            if (firstOnly) return;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectInChildren(found, includeInactive, firstOnly);
            if (firstOnly && found.Count > 0) return;
        }
    }

    /// <summary>UI components need a rectangle: swap the plain transform for one, keeping its place in the tree.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rect) return rect;
        var old = Transform;
        rect = new RectTransform(this);
        rect.TakePlaceOf(old);
        Transform = rect;
        return rect;
    }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed) return;
        if (value) Flags &= ~ObjectFlags.InactiveSelf;
        else Flags |= ObjectFlags.InactiveSelf;
        RefreshActiveInHierarchy();
        var parent = Transform.Parent?.GameObject;
        if (parent != null && (parent.Flags & ObjectFlags.ChildListeners) != 0)
            foreach (var c in parent.Components)
                if (c is IChildActivationListener listener) listener.OnChildActiveChanged(this, value);
    }

    /// <summary>Recomputes whether the object is active in the hierarchy and tells its components when that changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var nowActive = parentActive && ActiveSelf && !IsDestroyed;
        var wasActive = (Flags & ObjectFlags.InactiveInHierarchy) == 0;
        if (nowActive == wasActive) return;
        if (nowActive) Flags &= ~ObjectFlags.InactiveInHierarchy;
        else Flags |= ObjectFlags.InactiveInHierarchy;

        foreach (var c in Components) c.HierarchyActiveChanged(nowActive);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    internal void NotifyTransformChanged()
    {
        if (!HasTransformListeners) return;
        foreach (var c in Components)
            if (c is ITransformListener listener) listener.OnTransformChanged();
    }

    /// <summary>Sets the scene of an object that is (or is about to become) a root; children follow their root.</summary>
    internal void SetRootScene(Scene? scene) => Transform.RootScene = scene;

    /// <summary>Marks the object (a root) to survive single-mode scene loads.</summary>
    /// <summary>An active root object with this name, in a loaded scene or among those surviving loads; null if none.</summary>
    public static GameObject? Find(string name) => SceneManager.FindRootObject(name);

    public void DontDestroyOnLoad() => SceneManager.MoveToPersistentScene(this);

    /// <summary>Destroys the object, its children and components at once.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || gameObject.IsDestroyed) return;
        if (gameObject.Transform.Parent == null) gameObject.Scene?.RemoveRoot(gameObject);
        else gameObject.Transform.DetachFromParentForDestroy();
        gameObject.DestroyRecursive();
    }

    internal void DestroyRecursive()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyRecursive();
        Flags |= ObjectFlags.Destroyed;
        foreach (var c in Components) c.DestroyComponent();
    }

    public override string ToString() => Name;
}

[Flags]
internal enum ObjectFlags : byte
{
    None = 0,
    InactiveInHierarchy = 1,
    Destroyed = 2,
    TransformListeners = 4,
    ChildListeners = 8,
    InactiveSelf = 16,
}
