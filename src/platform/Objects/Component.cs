using System.Collections;

namespace Platform;

/// <summary>
/// Base of everything attached to a scene object. Override the lifecycle steps you need; the engine calls only
/// the ones a type overrides, so a million plain colliders cost nothing per frame.
/// </summary>
public abstract class Component
{
    private State _state;

    [Flags]
    private enum State : byte { None = 0, Disabled = 1, Awoken = 2, Started = 4, Destroyed = 8, Enabled = 16 }

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed => (_state & State.Destroyed) != 0;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => (_state & State.Disabled) == 0;
        set
        {
            if (Enabled == value || IsDestroyed) return;
            _state = value ? _state & ~State.Disabled : _state | State.Disabled;
            if ((_state & State.Awoken) != 0) UpdateEnabledState();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => (_state & State.Enabled) != 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine that the engine advances once per frame while this component's object lives and is active.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopAllRoutines() => Routines.StopAll(this);

    internal void Attach(GameObject gameObject)
    {
        GameObject = gameObject;
        Attached();
    }

    /// <summary>Runs when the component joins its object, before any lifecycle step.</summary>
    internal virtual void Attached() { }

    internal bool IsAwoken => (_state & State.Awoken) != 0;
    internal bool IsStarted => (_state & State.Started) != 0;
    internal void MarkStarted() => _state |= State.Started;

    /// <summary>First lifecycle step: Awake if the object is active, then OnEnable.</summary>
    internal void Activate()
    {
        if (IsAwoken || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        _state |= State.Awoken;
        Lifecycle.Invoke(this, static c => c.Awake());
        UpdateEnabledState();
    }

    internal void HierarchyActiveChanged(bool active)
    {
        if (IsDestroyed || Lifecycle.IsSuspended(this)) return;
        if (!IsAwoken) { if (active) Activate(); return; }
        UpdateEnabledState();
    }

    private void UpdateEnabledState()
    {
        var shouldBeEnabled = Enabled && GameObject.ActiveInHierarchy && !IsDestroyed;
        var isEnabled = (_state & State.Enabled) != 0;
        if (shouldBeEnabled == isEnabled) return;
        if (shouldBeEnabled)
        {
            _state |= State.Enabled;
            Lifecycle.Enabled(this);
            Lifecycle.Invoke(this, static c => c.OnEnable());
        }
        else
        {
            _state &= ~State.Enabled;
            Lifecycle.Disabled(this);
            Lifecycle.Invoke(this, static c => c.OnDisable());
        }
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        if ((_state & State.Enabled) != 0)
        {
            _state &= ~State.Enabled;
            Lifecycle.Disabled(this);
            Lifecycle.Invoke(this, static c => c.OnDisable());
        }
        _state |= State.Destroyed;
        Routines.StopAll(this);
        // A component that never woke (its scene failed to build) is not told about a destruction either.
        if (IsAwoken) Lifecycle.Invoke(this, static c => c.OnDestroy());
    }

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}
