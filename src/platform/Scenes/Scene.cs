namespace Platform;

/// <summary>A loaded scene: its root objects, in sibling order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Index in the build list, or -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>True while the scene's builder runs: components added then wait for the scene's container.</summary>
    internal bool IsBuilding { get; set; }
    internal List<Component> PendingActivation { get; } = new();

    /// <summary>Anything the scene's setup wants to hang on to (the scene's container, for one).</summary>
    public object? Context { get; set; }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Min(index, _roots.Count), go);
    }

    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            root.DestroyRecursive();
        }
        _roots.Clear();
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An entry of the build list: a name and the code that fills a new scene with its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

public enum LoadSceneMode { Single, Additive }
