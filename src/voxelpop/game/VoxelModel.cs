using Platform;
using Platform.Di;
using App.Level;

namespace Core;

/// <summary>
/// The model's cube bookkeeping: the cubes still standing, the explosion effect at each cube that goes, and the
/// end of the destruction once fewer than a tenth are left.
/// </summary>
public sealed class VoxelModel : Component
{
    // The cubes still standing are the active ones under the model, so a count is all the model keeps: a set of
    // them cost about 28 bytes a cube.
    private int _remaining;
    private ParticlePool _particlePool = null!;
    private ParticleSystem _particleSystem = null!;
    private SignalBus _signalBus = null!;
    private int _initialSize;

    public void Construct(SignalBus signalBus, ParticlePool particlePool, ParticleSystem particleSystem)
    {
        _signalBus = signalBus;
        _particlePool = particlePool;
        _particleSystem = particleSystem;
    }

    public ParticlePool ParticlePool => _particlePool;
    public int RemainingCount => _remaining;
    public int InitialSize => _initialSize;

    protected override void OnEnable() => _signalBus.Subscribe<ExplosionSignal>(HandleExplosionSignal);

    protected override void OnDisable() => _signalBus.Unsubscribe<ExplosionSignal>(HandleExplosionSignal);

    protected override void Start()
    {
        _remaining = 0;
        ForEachStanding(Transform, _ => _remaining++);
        Log.Info(_remaining);
        _initialSize = _remaining;
    }

    public void HandleExplosionSignal(ExplosionSignal signal)
    {
        var effect = _particleSystem.Transform;
        foreach (var collider in signal.VoxelsForExplosion)
        {
            effect.Position = collider.Transform.Position;
            if (_particleSystem.IsPlaying) _particleSystem.Stop();
            _particleSystem.Play();
            if (IsStanding(collider))
            {
                collider.GameObject.SetActive(false);
                _remaining--;
            }
        }

        if (_initialSize * 0.1f > _remaining)
        {
            ForEachStanding(Transform, static c => c.GameObject.SetActive(false));
            _signalBus.Fire(new DestructionFinishedSignal());
        }
    }

    /// <summary>A collider on an active object under this model: one of its cubes still standing.</summary>
    private bool IsStanding(Collider collider)
    {
        if (collider.IsDestroyed || !collider.GameObject.ActiveInHierarchy) return false;
        for (var t = collider.Transform.Parent; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    /// <summary>Each collider on an active object below this one, depth first, as the cubes were counted at the start.</summary>
    private static void ForEachStanding(Transform parent, Action<Collider> action)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            foreach (var component in child.Components)
                if (component is Collider collider) action(collider);
            if (child.Transform.ChildCount > 0) ForEachStanding(child.Transform, action);
        }
    }
}
