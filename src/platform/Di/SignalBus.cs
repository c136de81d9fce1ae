/*
 * Keeps a table of declared signal types, each with its list of subscribers. Subscribing wraps the
 * typed handler in an Action<object> and stores it beside the original delegate, which is the key
 * for removing it later. Lookups try this bus first and then its parents, so a signal must be
 * declared somewhere on that chain before it is subscribed to or fired. Subscriptions that land on
 * a parent's declaration are also noted here, so that Dispose can take them back.
 */
namespace Platform.Di;

/// <summary>
/// Signals by type, fired synchronously: Fire calls every subscriber before it returns. A scene's bus sees the
/// signals declared on the application's bus too, and drops its subscriptions to them when the scene ends.
/// </summary>
public sealed class SignalBus
{
    private readonly SignalBus? _parent;
    private readonly Dictionary<Type, Declaration> _declarations = new();
    private readonly List<(Declaration Declaration, Delegate Key)> _subscriptionsElsewhere = new();

    private sealed class Declaration(Type type, bool optional)
    {
        public Type Type { get; } = type;
        public bool Optional { get; } = optional;
        public List<(Delegate Key, Action<object> Handler)> Subscribers { get; } = new();
    }

    internal SignalBus(SignalBus? parent = null) => _parent = parent;

    /// <summary>
    /// Only this bus's own table is checked, so a type the parent declares can be declared here
    /// too, and lookups from this bus then stop at its own declaration.
    /// </summary>
    public void DeclareSignal<TSignal>(bool optionalSubscribers = false)
    {
        if (_declarations.ContainsKey(typeof(TSignal)))
            throw new InvalidOperationException($"Signal '{typeof(TSignal).Name}' is declared twice.");
        _declarations[typeof(TSignal)] = new Declaration(typeof(TSignal), optionalSubscribers);
    }

    public bool IsDeclared<TSignal>() => Find(typeof(TSignal)) != null;

    public void Subscribe<TSignal>(Action<TSignal> handler) => Add(typeof(TSignal), handler, s => handler((TSignal)s));

    public void Subscribe<TSignal>(Action handler) => Add(typeof(TSignal), handler, _ => handler());

    /// <summary>Removes a subscription; removing one that is not there does nothing.</summary>
    public void Unsubscribe<TSignal>(Action<TSignal> handler) => Remove(typeof(TSignal), handler);

    public void Unsubscribe<TSignal>(Action handler) => Remove(typeof(TSignal), handler);

    public void Fire<TSignal>(TSignal signal) where TSignal : notnull
    {
        var declaration = Require(typeof(TSignal));
        if (declaration.Subscribers.Count == 0)
        {
            if (!declaration.Optional) Log.Warning($"Signal '{declaration.Type.Name}' fired with no subscribers");
            return;
        }
        // Iterates over a copy, so handlers may subscribe or unsubscribe while the signal runs;
        // the change counts from the next Fire. A handler that throws ends the loop, and the
        // exception reaches the caller.
        foreach (var (_, handler) in declaration.Subscribers.ToArray()) handler(signal);
    }

    public void Fire<TSignal>() where TSignal : notnull, new() => Fire(new TSignal());

    public int SubscriberCount<TSignal>() => Find(typeof(TSignal))?.Subscribers.Count ?? 0;

    /// <summary>Drops every subscription made through this bus to signals declared on a parent bus.</summary>
    internal void Dispose()
    {
        foreach (var (declaration, key) in _subscriptionsElsewhere)
        {
            var index = declaration.Subscribers.FindIndex(s => s.Key == key);
            if (index >= 0) declaration.Subscribers.RemoveAt(index);
        }
        _subscriptionsElsewhere.Clear();
    }

    private void Add(Type type, Delegate key, Action<object> handler)
    {
        var declaration = Require(type);
        declaration.Subscribers.Add((key, handler));
        if (!_declarations.ContainsKey(type)) _subscriptionsElsewhere.Add((declaration, key));
    }

    private void Remove(Type type, Delegate key)
    {
        var declaration = Find(type);
        if (declaration == null) return;
        // Delegates are equal when target and method match, so passing the same method again finds
        // its entry. A handler subscribed twice has two entries, and one call removes one.
        var index = declaration.Subscribers.FindIndex(s => s.Key.Equals(key));
        if (index >= 0) declaration.Subscribers.RemoveAt(index);
        // Forgets the note as well; a stale one could make Dispose remove an equal subscription
        // made through another bus.
        var own = _subscriptionsElsewhere.FindIndex(s => s.Declaration == declaration && s.Key.Equals(key));
        if (own >= 0) _subscriptionsElsewhere.RemoveAt(own);
    }

    private Declaration? Find(Type type) =>
        _declarations.TryGetValue(type, out var declaration) ? declaration : _parent?.Find(type);

    private Declaration Require(Type type) =>
        Find(type) ?? throw new InvalidOperationException($"Signal '{type.Name}' is not declared on this container's bus.");
}
