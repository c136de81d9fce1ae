namespace Platform.Di;

/// <summary>
/// One container's lifecycle hooks, kept in the order of the bindings that made them. An instance is listed once
/// whichever of its bindings made it, by what it is rather than by what it was bound as. Every call is isolated:
/// a hook that throws is logged and the next one still runs, as with components.
/// </summary>
internal sealed class ContainerHooks
{
    private readonly List<(int Order, object Hook)> _hooks = new();
    private readonly HashSet<object> _listed = new(ReferenceEqualityComparer.Instance);

    internal static bool IsHook(object instance) =>
        instance is IInitializable or ITickable or ILateTickable or ILateDisposable;

    /// <summary>Lists the instance's hooks at the place of its binding; false when it has none or is listed already.</summary>
    internal bool Add(int order, object instance)
    {
        if (!IsHook(instance) || !_listed.Add(instance)) return false;
        var index = _hooks.FindLastIndex(h => h.Order <= order) + 1;
        _hooks.Insert(index, (order, instance));
        return true;
    }

    internal void Initialize()
    {
        foreach (var (_, hook) in _hooks.ToArray())
            if (hook is IInitializable initializable) Guard(initializable.Initialize);
    }

    internal void Tick()
    {
        foreach (var (_, hook) in _hooks.ToArray())
            if (hook is ITickable tickable) Guard(tickable.Tick);
    }

    internal void LateTick()
    {
        foreach (var (_, hook) in _hooks.ToArray())
            if (hook is ILateTickable tickable) Guard(tickable.LateTick);
    }

    internal void LateDispose()
    {
        foreach (var (_, hook) in _hooks.ToArray())
            if (hook is ILateDisposable disposable) Guard(disposable.LateDispose);
    }

    internal void Clear()
    {
        _hooks.Clear();
        _listed.Clear();
    }

    internal static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
